# The two commands of the README. Both install what is missing first.
.PHONY: run test test-audio bootstrap build bench docs

DOTNET ?= dotnet
CONFIG ?= Release

bootstrap:
	./scripts/bootstrap

# The build, then qpnt published on its own runtime, precompiled for this machine (out/qpnt/qpnt: the
# quickest start; ReadyToRun.targets says how).
build: bootstrap
	$(DOTNET) build Qpnt.sln -c $(CONFIG) --no-restore --nologo -v q
	$(DOTNET) publish src/Qpnt.Desktop -c $(CONFIG) -p:QpntSelfContained=true -o out/qpnt --nologo -v q
	@touch $(RUN_STAMP)

QPNT = out/qpnt/qpnt

# What the published qpnt and its sample game are made from: a change to any of them publishes again.
RUN_INPUTS := $(shell find src samples/HotFixProject samples/SampleGame/bundles scripts/bootstrap \
	\( -name bin -o -name obj \) -prune -o -type f -print) Directory.Build.props Directory.Packages.props
RUN_STAMP = out/qpnt/.published

# Only qpnt and the sample game (no tests, no benchmarks), and only when a source changed since.
$(RUN_STAMP): $(RUN_INPUTS)
	./scripts/bootstrap
	@echo "make run: publishing qpnt and the sample game to out/qpnt"
	$(DOTNET) publish src/Qpnt.Desktop -c $(CONFIG) -p:QpntSelfContained=true -o out/qpnt --nologo -v minimal
	@touch $@

# Starts the sample game in a window; without a display, the same frames headless for a few seconds.
run: $(RUN_STAMP)
	@if [ -n "$$DISPLAY" ]; then $(QPNT) run; \
	else echo "make run: no DISPLAY, running headless for 4 seconds"; $(QPNT) run --headless --fps 60 --frames 240; fi

# Long soak and fuzz runs read QPNT_SOAK_SIZE; the default keeps `make test` short.
test: build
	$(DOTNET) test Qpnt.sln -c $(CONFIG) --no-build --nologo

# The heard-audio test alone (it is part of `make test` too): it plays into a PulseAudio server of its own.
test-audio: build
	$(DOTNET) test tests/Qpnt.Shell.Tests -c $(CONFIG) --no-build --nologo --filter "FullyQualifiedName~HeardAudioTests"

bench: bootstrap
	$(DOTNET) run -c Release --project bench/Qpnt.Benchmarks

# docs/api/: the game-facing API (engine and shell) from their XML documentation comments.
docs: bootstrap
	$(DOTNET) build tools/Qpnt.ApiDocs -c $(CONFIG) --no-restore --nologo -v q
	$(DOTNET) tools/Qpnt.ApiDocs/bin/$(CONFIG)/net10.0/Qpnt.ApiDocs.dll docs/api
