#!/usr/bin/env bash
# Frame time of the VR viewer (simulated headset) against the screen viewer on the built-in sample, and of the
# side-by-side stereo view: median frame time of the last 200 of 500 frames per run, two rounds, in one run.
# Writes bench/results/vr-frame-times.json. Usage: bench/vr-frame-times.sh (after a build); with BENCH_VIEWER_DLL
# set to another build's Viewer.dll its VR and stereo runs are interleaved with these ("vr_base", "stereo_base").
set -euo pipefail
cd "$(dirname "$0")/.."
dll=src/Viewer/bin/Debug/net10.0/Viewer.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export XDG_CACHE_HOME="$work/cache" XDG_CONFIG_HOME="$work/config" LIBGL_ALWAYS_SOFTWARE=1
kinds=(screen vr stereo)
[[ -n "${BENCH_VIEWER_DLL:-}" ]] && kinds+=(vr_base stereo_base)
for round in 1 2; do
  for kind in "${kinds[@]}"; do
    args=(--frames 500 --size 1280x800 --frame-log "$work/$kind-$round.jsonl")
    run_dll=$dll
    case $kind in
      screen) args+=(--bare-view) ;;
      vr) args+=(--viewer-type VIRTUAL_REALITY_VIEWER) ;;
      stereo) args+=(--viewer-type VIRTUAL_REALITY_VIEWER --vr-stereo) ;;
      vr_base) args+=(--viewer-type VIRTUAL_REALITY_VIEWER); run_dll=$BENCH_VIEWER_DLL ;;
      stereo_base) args+=(--viewer-type VIRTUAL_REALITY_VIEWER --vr-stereo); run_dll=$BENCH_VIEWER_DLL ;;
    esac
    xvfb-run -a -s "-screen 0 1280x800x24 -noreset" dotnet "$run_dll" "${args[@]}" > "$work/$kind-$round.txt" 2>&1
  done
done
mkdir -p bench/results
python3 - "$work" <<'PY'
import json, statistics, glob, sys
work = sys.argv[1]
med = {}
for kind in ("screen", "vr", "stereo", "vr_base", "stereo_base"):
    runs = []
    for f in sorted(glob.glob(f"{work}/{kind}-*.jsonl")):
        ms = [json.loads(l)["frame_ms"] for l in open(f) if l.startswith("{") and "frame_ms" in l]
        runs.append(statistics.median(ms[-200:]))
    if runs: med[kind] = statistics.mean(runs)
out = {"median_frame_ms": {k: round(v, 2) for k, v in med.items()},
       "vr_over_screen": round(med["vr"] / med["screen"], 2),
       "stereo_over_screen": round(med["stereo"] / med["screen"], 2),
       "stereo_over_vr": round(med["stereo"] / med["vr"], 2)}
if "vr_base" in med:
    out["vr_over_vr_base"] = round(med["vr"] / med["vr_base"], 2)
    out["stereo_over_stereo_base"] = round(med["stereo"] / med["stereo_base"], 2)
import os
out["load_average"] = round(os.getloadavg()[0], 1)
json.dump(out, open("bench/results/vr-frame-times.json", "w"), indent=2)
print(json.dumps(out))
PY
