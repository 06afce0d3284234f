#!/usr/bin/env bash
# Publishes the app as a self-contained single file and as a trimmed build (the trimmer's warnings
# are errors here), starts each headless on a fresh data folder until its catalogue lists pieces,
# and prints the size of each.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m artifacts/builds)
rm -rf "$out"
common=(-c Release -r linux-x64 --self-contained -p:DebugType=none -v q -nologo)
dotnet publish src/PracticePlayer.Desktop "${common[@]}" -p:PublishSingleFile=true -o "$out/single-file"
dotnet publish src/PracticePlayer.Desktop "${common[@]}" -p:PublishTrimmed=true -o "$out/trimmed"

check() { # NAME
  local data log app
  data=$(mktemp -d)
  log="$data/app.log"
  SDL_AUDIODRIVER=dummy "$out/$1/PracticePlayer" --headless --audio none --data-dir "$data/app" >"$log" 2>&1 &
  app=$!
  for _ in $(seq 600); do
    if grep -qE "^active pieces:[1-9]" "$log"; then break; fi
    kill -0 "$app" 2>/dev/null || break
    sleep 0.2
  done
  if ! grep -qE "^active pieces:[1-9]" "$log"; then
    echo "the $1 build did not list its catalogue:"; cat "$log"; kill "$app" 2>/dev/null || true; rm -rf "$data"; return 1
  fi
  kill -TERM "$app"; wait "$app" || true
  rm -rf "$data"
  echo "$1 build: lists the catalogue; $(du -sh "$out/$1" | cut -f1) on disk"
}
check single-file
check trimmed
