#!/usr/bin/env bash
# Long random walks of the real app under Xvfb, several side by side, each on its own display and in its own
# sandbox (home, temporary and data folders), against the walk's misbehaving catalogue server.
#   scripts/walk.sh [--seeds N] [--first SEED] [--minutes M] [--steps N] [--jobs J] [--without CLASSES]
# Defaults: 20 seeds from 1, 5 minutes each (steps unbounded), 8 at a time. Logs and a summary go to
# artifacts/walk/; the exit code is 0 when no walk found a breach.
set -uo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
seeds=20; first=1; minutes=5; steps=1000000; jobs=8; without=""
while [ $# -gt 0 ]; do
  case "$1" in
    --seeds) seeds="$2"; shift 2 ;;
    --first) first="$2"; shift 2 ;;
    --minutes) minutes="$2"; shift 2 ;;
    --steps) steps="$2"; shift 2 ;;
    --jobs) jobs="$2"; shift 2 ;;
    --without) without="$2"; shift 2 ;;
    *) echo "walk.sh: unknown option $1 (see the comment at the top)" >&2; exit 2 ;;
  esac
done

command -v xvfb-run >/dev/null || { echo "walk.sh: xvfb-run is needed (Debian package xvfb)" >&2; exit 2; }
"$here/run" --version >/dev/null || { echo "walk.sh: the app did not build" >&2; exit 2; }
out="$here/artifacts/walk"
rm -rf "$out"
mkdir -p "$out"
cache="${XDG_CACHE_HOME:-$HOME/.cache}"

walk_one() {
  local seed="$1"
  local box="$out/seed-$seed"
  mkdir -p "$box/home" "$box/tmp"
  local extra=()
  [ -n "$without" ] && extra=(--walk-without "$without")
  # A generous bound for the whole run: start-up, the walk, and the last step.
  HOME="$box/home" TMPDIR="$box/tmp" XDG_CACHE_HOME="$cache" timeout --foreground $(( ${minutes%.*} * 60 + 120 )) \
    xvfb-run -n $((200 + seed)) -s "-screen 0 1280x1024x24 -nolisten tcp" \
    dotnet "$here/artifacts/app/veltaro.dll" --data-dir "$box/data" --walk "$seed" --walk-steps "$steps" \
    --walk-minutes "$minutes" "${extra[@]}" > "$out/seed-$seed.log" 2>&1
  echo "exit $?" >> "$out/seed-$seed.log"
}
export -f walk_one
export out steps minutes without here cache

seq "$first" $((first + seeds - 1)) | xargs -P "$jobs" -I{} bash -c 'walk_one {}'

total=0; breaches=0
{
  for log in "$out"/seed-*.log; do
    seed="${log##*/seed-}"; seed="${seed%.log}"
    n=$(grep -c 'walk step [0-9]* \[' "$log")
    total=$((total + n))
    if grep -q ', no breach' "$log" && grep -q '^exit 0$' "$log"; then
      echo "seed $seed: $n steps, no breach"
    else
      breaches=$((breaches + 1))
      echo "seed $seed: $n steps, BREACH: $(grep -m1 -E 'breach after|script line|stopped|Unhandled' "$log" || tail -n 1 "$log")"
    fi
  done
  echo "$seeds seeds, $total steps, $breaches with a breach (logs in $out)"
} | tee "$out/summary.txt"
[ "$breaches" -eq 0 ]
