#!/usr/bin/env bash
# Draws each dialog of the main screen over the sample building at 1280 x 800 in a language and keeps the
# pictures in docs/images/ (dialog-<name>-<language>.png). Run after a build: scripts/dialog-screenshots.sh
set -euo pipefail
cd "$(dirname "$0")/.."
viewer=src/Viewer/bin/Debug/net10.0/Viewer.dll
[ -f "$viewer" ] || dotnet build src/Viewer -nologo -v quiet
export LIBGL_ALWAYS_SOFTWARE=1
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
shoot() {
  local dialog=$1 language=$2
  mkdir -p "$work/config/bimviewer"
  printf '{ "kLanguageCode": "%s" }\n' "$language" > "$work/config/bimviewer/preferences.json"
  XDG_CONFIG_HOME="$work/config" XDG_CACHE_HOME="$work/cache" \
    dotnet "$viewer" --hidden --size 1280x800 --open-dialog "$dialog" --screenshot "docs/images/dialog-$dialog-$language.png" 2>&1 | grep -E "Screenshot|rror" || true
}
run() {
  shoot settings zh; shoot settings ru; shoot help ru; shoot help zh; shoot views ru; shoot categories zh; shoot ar-scale de; shoot shadows ru; shoot shadows zh
}
if [ -n "${DISPLAY:-}" ]; then run; else xvfb-run -a -s "-screen 0 1280x800x24 -noreset" "$0"; fi
