#!/usr/bin/env bash
# The long crash run: the real app killed (SIGKILL) hundreds of times while it writes its stored data,
# each time restarted and its data folder and downloads panel checked (see README, "Crash tests").
# Usage: scripts/crash-test.sh [--kills N] [--parallel P] [--seed S]
# Writes artifacts/crash-test/report.md (the figures), report.md.lines (one line a kill) and, for every
# failed kill, its folder (data, scripts, dumps, logs) under artifacts/crash-test/failures/.
set -uo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
source "$here/scripts/deps.sh"
ensure_packages "${RUN_PACKAGES[@]}" "${TEST_PACKAGES[@]}" || exit 1

kills=200
parallel=4
seed=""
while [ $# -gt 0 ]; do
  case "$1" in
    --kills) kills="$2"; shift 2 ;;
    --parallel) parallel="$2"; shift 2 ;;
    --seed) seed="$2"; shift 2 ;;
    -h|--help) sed -n '2,6p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "Unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done

out="$here/artifacts/crash-test"
rm -rf "$out"
mkdir -p "$out"
dotnet build "$here/tests/Veltaro.IntegrationTests" -nologo -v quiet -clp:ErrorsOnly || exit 1

export VELTARO_CRASH_KILLS="$kills" VELTARO_CRASH_PARALLEL="$parallel" VELTARO_CRASH_REPORT="$out/report.md" VELTARO_CRASH_KEEP="$out/failures"
[ -n "$seed" ] && export VELTARO_CRASH_SEED="$seed"
dotnet test "$here/tests/Veltaro.IntegrationTests" --no-build -nologo \
  --filter "FullyQualifiedName~Crash.CrashTests.LongRun" --logger "console;verbosity=normal" > "$out/test.log" 2>&1
status=$?
if [ -f "$out/report.md" ]; then
  cat "$out/report.md"
else
  tail -n 40 "$out/test.log"
fi
exit $status
