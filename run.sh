#!/usr/bin/env bash
# Runs the viewer (default: the bundled sample building from the built-in content server).
# With no display it draws on a virtual screen by itself. Arguments go to the viewer.
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps || exit 1
dotnet build src/Viewer -c Release -nologo -v quiet > /tmp/viewer-build.log 2>&1 || { tail -n 40 /tmp/viewer-build.log; exit 1; }
bin=src/Viewer/bin/Release/net10.0/Viewer
if [ -z "${DISPLAY:-}" ]; then
  export LIBGL_ALWAYS_SOFTWARE=1
  exec xvfb-run -a -s "-screen 0 1280x800x24 -noreset" "$bin" "$@"
fi
exec "$bin" "$@"
