#!/usr/bin/env bash
# Builds both Debian packages, installs the app's, starts it on a virtual screen with a fresh home
# until its catalogue lists pieces, opens a practiceplayer:// link through xdg-open, and removes it.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m artifacts/deb)
bash packaging/build-debs.sh "$out"
deb=$(ls "$out"/practiceplayer_*_amd64.deb)
server_deb=$(ls "$out"/practiceplayer-server_*_amd64.deb)
contents=$(dpkg-deb -c "$server_deb")
grep -q "lib/systemd/system/practiceplayer-server.service" <<<"$contents" || { echo "the server package lacks its systemd unit"; exit 1; }

if [ "$(id -u)" -eq 0 ]; then SUDO=""; else SUDO="sudo"; fi
export DEBIAN_FRONTEND=noninteractive
unpacked=$(mktemp -d)
dpkg-deb -x "$deb" "$unpacked"
appstreamcli validate --no-net "$unpacked"/usr/share/metainfo/*.metainfo.xml
rm -rf "$unpacked"
# Its dependencies come from the archive: the lists may be older than the package names.
$SUDO apt-get update -qq
$SUDO apt-get install -y -qq --no-install-recommends "$deb" >/dev/null

home=$(mktemp -d)
screen=""
app=""
cleanup() {
  [ -n "$app" ] && kill "$app" 2>/dev/null || true
  [ -n "$screen" ] && kill "$screen" 2>/dev/null || true
  $SUDO dpkg -r practiceplayer >/dev/null 2>&1 || true
  rm -rf "$home"
}
trap cleanup EXIT

for n in $(seq 90 120); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }; done
Xvfb "$display" -screen 0 1280x800x24 -nolisten tcp >/dev/null 2>&1 &
screen=$!
export HOME="$home/home" XDG_DATA_HOME="$home/share" XDG_CONFIG_HOME="$home/config" XDG_CACHE_HOME="$home/cache" DISPLAY="$display"
mkdir -p "$HOME" "$XDG_DATA_HOME" "$XDG_CONFIG_HOME"
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.2; done

log="$home/app.log"
SDL_AUDIODRIVER=dummy practiceplayer --audio none >"$log" 2>&1 &
app=$!
wait_for() { # PATTERN SECONDS
  for _ in $(seq $(( $2 * 5 ))); do grep -qE "$1" "$log" && return 0; kill -0 "$app" 2>/dev/null || break; sleep 0.2; done
  echo "the installed app did not log /$1/:"; cat "$log"; return 1
}
wait_for "^active pieces:[1-9]" 120
echo "installed app lists its catalogue: $(grep -m1 -E 'catalogue: [0-9]+ pieces' "$log" || true)"

xdg-mime default practiceplayer.desktop x-scheme-handler/practiceplayer
[ "$(xdg-mime query default x-scheme-handler/practiceplayer)" = practiceplayer.desktop ]
xdg-open "practiceplayer://open?42"
wait_for "^deeplink = practiceplayer://open\?42$" 60
echo "xdg-open handed the link to the installed app"

kill -TERM "$app"; wait "$app" || true; app=""
$SUDO dpkg -r practiceplayer >/dev/null
[ ! -e /usr/bin/practiceplayer ] || { echo "removing the package left /usr/bin/practiceplayer"; exit 1; }
echo "package installed, started, opened a link and removed"
