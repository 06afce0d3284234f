#!/usr/bin/env bash
# Runs the test suite while every core is kept busy by a spinning process, to show that no test
# depends on the machine being quiet. Usage: bash bench/test-under-load.sh [dotnet test arguments]
set -euo pipefail
cd "$(dirname "$0")/.."
export SDL_AUDIODRIVER="${SDL_AUDIODRIVER:-dummy}"
spinners=()
for _ in $(seq "$(nproc)"); do
  ( while :; do :; done ) &
  spinners+=($!)
done
trap 'kill "${spinners[@]}" 2>/dev/null || true' EXIT
echo "$(nproc) spinning processes started; load: $(cut -d' ' -f1-3 /proc/loadavg)"
dotnet test PracticePlayer.sln "$@"
