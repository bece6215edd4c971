#!/usr/bin/env bash
# Starts the windowed game many times under a virtual display and counts the starts that fail.
# Usage: tools/stress/window-starts.sh [COUNT] [PARALLEL] [FRAMES]
# Each start gets its own data folder and its own X server (xvfb-run -a); a start counts as a crash when
# it exits with anything but 0. The failing starts' output is kept under $OUT (default /tmp/window-starts).
set -u
COUNT=${1:-1000}
PARALLEL=${2:-5}
FRAMES=${3:-5}
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
EXE=${EXE:-$ROOT/src/Peelery.Desktop/bin/Debug/net10.0/Peelery.Desktop.dll}
OUT=${OUT:-/tmp/window-starts}
mkdir -p "$OUT"
export EXE FRAMES OUT
one() {
  local d
  d=$(mktemp -d "$OUT/run-$1-XXXX")
  xvfb-run -a ${XVFB_ARGS:-} dotnet "$EXE" --data-dir "$d/data" --frames "$FRAMES" >"$d/out" 2>&1
  local rc=$?
  if [ $rc -eq 0 ]; then rm -rf "$d"; echo "ok"; else echo "$rc" >"$d/rc"; echo "fail $1 rc=$rc $d"; fi
}
export -f one
seq 1 "$COUNT" | xargs -P "$PARALLEL" -I{} bash -c 'one {}' >"$OUT/results.txt"
ok=$(grep -c '^ok' "$OUT/results.txt")
fail=$(grep -c '^fail' "$OUT/results.txt")
echo "windowed starts: $COUNT, clean exits: $ok, failures: $fail"
grep '^fail' "$OUT/results.txt" || true
