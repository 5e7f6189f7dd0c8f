/*
 * The published `qpnt`: hands the command line to the program that runs it, by exec, so the
 * process id, standard streams, signals and exit code are that program's own.
 *   qpnt update ...   qpnt-update, compiled ahead of time: an update starts in milliseconds
 *   qpnt anything     qpnt-shell, the shell on its own runtime
 * Both sit next to this file. It is C because a start pays for it: an exec costs well under a
 * millisecond, a .NET program of any kind several.
 */
#include <errno.h>
#include <fcntl.h>
#include <limits.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <unistd.h>

int main(int argc, char **argv)
{
    /* A standard descriptor closed by the caller (`2>&-`) would be taken by the next file the
     * program opens, and its lines would go into that file: /dev/null stands in for it. */
    for (int fd = 0; fd <= 2; fd++) {
        if (fcntl(fd, F_GETFD) != -1 || errno != EBADF) continue;
        int null = open("/dev/null", fd == 0 ? O_RDONLY : O_WRONLY);
        if (null >= 0 && null != fd) {
            dup2(null, fd);
            close(null);
        }
    }
    const char *name = argc > 1 && strcmp(argv[1], "update") == 0 ? "qpnt-update" : "qpnt-shell";
    char self[PATH_MAX];
    ssize_t n = readlink("/proc/self/exe", self, sizeof self - 1);
    if (n <= 0) {
        /* No /proc: the path it was started by. */
        if (!realpath(argv[0], self)) {
            fprintf(stderr, "qpnt: error: cannot find the folder qpnt is in: %s\n", strerror(errno));
            return 127;
        }
        n = (ssize_t)strlen(self);
    }
    self[n] = '\0';
    char *slash = strrchr(self, '/');
    char target[PATH_MAX];
    if (!slash || snprintf(target, sizeof target, "%.*s/%s", (int)(slash - self), self, name) >= (int)sizeof target) {
        fprintf(stderr, "qpnt: error: the path of %s beside %s is too long\n", name, self);
        return 127;
    }
    argv[0] = target;
    execv(target, argv);
    fprintf(stderr, "qpnt: error: cannot start %s: %s (publish qpnt again: make build)\n", target, strerror(errno));
    return 127;
}
