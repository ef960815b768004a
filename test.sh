#!/usr/bin/env bash
# Builds and runs every test; window tests draw in a hidden window on a virtual screen.
set -uo pipefail
cd "$(dirname "$0")"
# CI (.ci/run) has installed the dependencies already.
if [ "${DEPS_INSTALLED:-}" != 1 ]; then bash scripts/install-deps || exit 1; fi
dotnet build Viewer.sln -c Debug -nologo -v quiet 2>&1 | tail -n 30
[ "${PIPESTATUS[0]}" -eq 0 ] || { echo "build failed"; exit 1; }
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
export LIBGL_ALWAYS_SOFTWARE=1
# Output goes to a file, not a pipe: a pipe closed early would leave Xvfb running.
xvfb-run -a -s "-screen 0 1280x800x24 -noreset" \
  dotnet test Viewer.sln --no-build -nologo -m:1 --logger "trx" --results-directory "$out" \
    --blame-hang-timeout 5m --blame-hang-dump-type none "$@" > "$out/test.log" 2>&1
rc=$?
# A test host that crashes (a native fault) must fail the run even when the runner counts what it saw.
# A test that hangs for 5 minutes is ended by the hang guard, which names it.
if grep -qE 'Catastrophic failure|Test Run Aborted|The active test run was aborted' "$out/test.log"; then
  grep -E 'Catastrophic failure|Test Run Aborted|aborted|hang|was running' "$out/test.log" | head -n 10
  rc=1
fi
grep -E '^(Passed!|Failed!|  Failed |Test Run|Total tests|\s+Passed:|\s+Failed:|\[xUnit.net.*\]\s+.*\[FAIL\])' "$out/test.log" | head -n 200
grep -E 'error|Error Message|Stack Trace' -A 6 "$out/test.log" | head -n 150 || true
python3 - "$out" <<'PY' || true
import sys, glob, re
p = f = s = 0
for t in glob.glob(sys.argv[1] + "/*.trx"):
    x = open(t, encoding="utf-8").read()
    m = re.search(r'<Counters [^>]*', x)
    if m:
        c = dict(re.findall(r'(\w+)="(\d+)"', m.group(0)))
        p += int(c.get("passed", 0)); f += int(c.get("failed", 0)); s += int(c.get("notExecuted", 0))
print(f"{p} passed, {f} failed, {s} skipped")
PY
exit $rc
