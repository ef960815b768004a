#!/usr/bin/env bash
# The section plane over the sample building at 1000 x 640, a horizontal cut at half height, in English, Russian
# and Chinese, kept in docs/images/ (section-plane.png, section-plane-ru.png, section-plane-zh.png). Drives the real
# window with xdotool as a user would: the toolbar entry, then the axis dialog. Run after a build.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
viewer=$root/src/Viewer/bin/Debug/net10.0/Viewer.dll
[ -f "$viewer" ] || dotnet build src/Viewer -nologo -v quiet
export LIBGL_ALWAYS_SOFTWARE=1
W=1000 H=640
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

wait_for() { # text, log file, seconds
  for _ in $(seq $(($3 * 5))); do grep -qF -- "$1" "$2" && return 0; sleep 0.2; done
  echo "timed out waiting for \"$1\"; the log ends:" >&2; tail -n 20 "$2" >&2; return 1
}
# Held across frames: a press and release within one slow frame is not seen.
click() { xdotool mousemove --window "$wid" "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.5; xdotool mouseup 1; sleep 0.4; }
# The last "(x, y)" of the log lines holding the text.
last_xy() { grep -F -- "$1" "$2" | tail -n 1 | sed 's/.* at (\(-\?[0-9]*\), \(-\?[0-9]*\)).*/\1 \2/'; }

shoot() {
  local language=$1 out=$2 log=$work/$1.log x y pid
  rm -rf "$work/config" "$work/run"
  mkdir -p "$work/config/bimviewer" "$work/run"
  printf '{ "kLanguageCode": "%s" }\n' "$language" > "$work/config/bimviewer/preferences.json"
  # The window layer writes F12's screenshot into the working folder.
  (cd "$work/run" && XDG_CONFIG_HOME="$work/config" XDG_CACHE_HOME="$work/cache" exec dotnet "$viewer" --verbose-input --size ${W}x${H} >/dev/null 2>"$log") &
  pid=$!
  wait_for "Camera after home" "$log" 90
  wait_for "Toolbar entry section_plane" "$log" 20
  wid=$(xdotool search --name "PartitionedScene Viewer" | head -n 1)
  xdotool windowfocus --sync "$wid"
  sleep 1
  # Toolbar entries are logged from the top-left, as xdotool counts; the axis choices from the bottom-left.
  read -r x y <<< "$(last_xy "Toolbar entry section_plane" "$log")"
  click "$x" "$y"
  wait_for "Section plane choice" "$log" 10
  # The last choice is the horizontal section.
  read -r x y <<< "$(last_xy "Section plane choice" "$log")"
  click "$x" $((H - y))
  wait_for "Section plane Y_PLANE" "$log" 10
  xdotool mousemove --window "$wid" $((W - 5)) $((H / 3))
  sleep 4
  xdotool keydown F12; sleep 0.4; xdotool keyup F12
  for _ in $(seq 50); do compgen -G "$work/run/screenshot*.png" >/dev/null && break; sleep 0.2; done
  sleep 1
  mv "$(compgen -G "$work/run/screenshot*.png" | head -n 1)" "docs/images/$out"
  kill "$pid"; wait "$pid" 2>/dev/null || true
  echo "written docs/images/$out"
}
run() { shoot en section-plane.png; shoot ru section-plane-ru.png; shoot zh section-plane-zh.png; }
if [ -n "${DISPLAY:-}" ]; then run; else xvfb-run -a -s "-screen 0 1280x800x24 -noreset" "$0"; fi
