#!/usr/bin/env bash
# Starts the windowed game many times under virtual displays and counts the starts that fail.
# Usage: tools/stress/window-starts.sh [COUNT] [PARALLEL] [FRAMES]
# Each start gets its own data folder and its own X server (xvfb-run -a, screen from $XVFB_SCREEN, default
# 1280x1024x24; XVFB_SCREEN=default keeps xvfb-run's own screen). A start fails when it exits with anything but 0; a start that had to restart its GL
# context (see src/Peelery.Desktop/Window/WindowStart.cs) is counted as well. The output of failed and
# restarted starts is kept under $OUT (default /tmp/window-starts).
set -u
COUNT=${1:-1000}
PARALLEL=${2:-5}
FRAMES=${3:-5}
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
EXE=${EXE:-$ROOT/src/Peelery.Desktop/bin/Debug/net10.0/Peelery.Desktop.dll}
OUT=${OUT:-/tmp/window-starts}
XVFB_SCREEN=${XVFB_SCREEN:-1280x1024x24}
mkdir -p "$OUT"
export EXE FRAMES OUT XVFB_SCREEN
one() {
  local d rc
  d=$(mktemp -d "$OUT/run-$1-XXXX")
  if [ "$XVFB_SCREEN" = default ]; then
    xvfb-run -a dotnet "$EXE" --data-dir "$d/data" --frames "$FRAMES" >"$d/out" 2>&1
  else
    xvfb-run -a -s "-screen 0 $XVFB_SCREEN" dotnet "$EXE" --data-dir "$d/data" --frames "$FRAMES" >"$d/out" 2>&1
  fi
  rc=$?
  if [ $rc -ne 0 ]; then echo "$rc" >"$d/rc"; echo "fail $1 rc=$rc $d"
  elif grep -q "starting again" "$d/out"; then echo "restarted $1 $d"
  else rm -rf "$d"; echo "ok"; fi
}
export -f one
seq 1 "$COUNT" | xargs -P "$PARALLEL" -I{} bash -c 'one {}' >"$OUT/results.txt"
ok=$(grep -c '^ok' "$OUT/results.txt")
restarted=$(grep -c '^restarted' "$OUT/results.txt")
fail=$(grep -c '^fail' "$OUT/results.txt")
echo "windowed starts: $COUNT, clean: $ok, clean after a GL restart: $restarted, failed: $fail"
grep -v '^ok' "$OUT/results.txt" || true
