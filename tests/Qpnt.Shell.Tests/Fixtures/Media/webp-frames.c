/* Writes every frame of an animated WebP as raw RGBA (NAME.rgba, frames back to back) and the
 * end timestamps one a line (NAME.timestamps), through libwebp's demux API, for comparing the
 * shell's decoder with. Build: gcc webp-frames.c -o webp-frames $(pkg-config --cflags --libs libwebpdemux) */
#include <stdio.h>
#include <stdlib.h>
#include <webp/demux.h>

int main(int argc, char **argv) {
  if (argc != 4) { fprintf(stderr, "usage: %s IN.webp OUT.rgba OUT.timestamps\n", argv[0]); return 2; }
  FILE *in = fopen(argv[1], "rb");
  if (!in) { perror(argv[1]); return 1; }
  fseek(in, 0, SEEK_END);
  long size = ftell(in);
  fseek(in, 0, SEEK_SET);
  uint8_t *bytes = malloc(size);
  if (fread(bytes, 1, size, in) != (size_t)size) { perror("read"); return 1; }
  fclose(in);
  WebPData data = { bytes, (size_t)size };
  WebPAnimDecoderOptions options;
  if (!WebPAnimDecoderOptionsInit(&options)) return 1;
  options.color_mode = MODE_RGBA;
  WebPAnimDecoder *dec = WebPAnimDecoderNew(&data, &options);
  if (!dec) { fprintf(stderr, "not a WebP\n"); return 1; }
  WebPAnimInfo info;
  WebPAnimDecoderGetInfo(dec, &info);
  FILE *rgba = fopen(argv[2], "wb"), *times = fopen(argv[3], "w");
  while (WebPAnimDecoderHasMoreFrames(dec)) {
    uint8_t *buf; int ts;
    if (!WebPAnimDecoderGetNext(dec, &buf, &ts)) { fprintf(stderr, "bad frame\n"); return 1; }
    fwrite(buf, 4, info.canvas_width * info.canvas_height, rgba);
    fprintf(times, "%d\n", ts);
  }
  fclose(rgba); fclose(times);
  WebPAnimDecoderDelete(dec);
  free(bytes);
  return 0;
}
