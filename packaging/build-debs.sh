#!/usr/bin/env bash
# Builds the Debian packages of the desktop app and of the server into OUTDIR (default artifacts/deb):
#   practiceplayer_VERSION_amd64.deb         the app, a single self-contained file, under /usr/lib/practiceplayer
#   practiceplayer-server_VERSION_amd64.deb  the server with its systemd unit, data in /var/lib/practiceplayer-server
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-artifacts/deb}")
version=$(dotnet msbuild src/PracticePlayer.Desktop -getProperty:PracticePlayerVersion)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

# The app
app="$work/practiceplayer"
dotnet publish src/PracticePlayer.Desktop -c Release -r linux-x64 --self-contained -p:PublishSingleFile=true \
  -p:DebugType=none -o "$app/usr/lib/practiceplayer" -v q -nologo
mkdir -p "$app/usr/bin" "$app/usr/share/applications" "$app/usr/share/metainfo" "$app/DEBIAN" \
  "$app/usr/share/icons/hicolor/scalable/apps" "$app/usr/share/doc/practiceplayer"
ln -s ../lib/practiceplayer/PracticePlayer "$app/usr/bin/practiceplayer"
install -m 0644 packaging/desktop/practiceplayer.desktop "$app/usr/share/applications/"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u +%Y-%m-%d)/" packaging/desktop/org.practiceplayer.PracticePlayer.metainfo.xml \
  > "$app/usr/share/metainfo/org.practiceplayer.PracticePlayer.metainfo.xml"
install -m 0644 packaging/icons/practiceplayer.svg "$app/usr/share/icons/hicolor/scalable/apps/"
for png in packaging/icons/practiceplayer-*.png; do
  size=$(basename "$png" .png); size=${size#practiceplayer-}
  mkdir -p "$app/usr/share/icons/hicolor/${size}x${size}/apps"
  install -m 0644 "$png" "$app/usr/share/icons/hicolor/${size}x${size}/apps/practiceplayer.png"
done
install -m 0644 LICENSE THIRD-PARTY-NOTICES.md "$app/usr/share/doc/practiceplayer/"
cat > "$app/DEBIAN/control" <<CONTROL
Package: practiceplayer
Version: $version
Architecture: amd64
Maintainer: PracticePlayer developers <practiceplayer@localhost>
Depends: libc6, libstdc++6, libgcc-s1, zlib1g, libicu72 | libicu-dev, libssl3, libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1
Recommends: fluid-soundfont-gm, xdg-utils, rubberband-cli, ffmpeg
Section: sound
Priority: optional
Description: multitrack music-practice player
 Browse a catalogue, open a piece, pick a transposition, a tempo and a tuning,
 and practise with every part of the piece as its own track, with loops,
 rehearsal marks, a count-in and a speed trainer. Comes with its own
 catalogue server for the demo pieces.
CONTROL
cat > "$app/DEBIAN/postinst" <<'POSTINST'
#!/bin/sh
set -e
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q /usr/share/applications || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t /usr/share/icons/hicolor || true
exit 0
POSTINST
cp "$app/DEBIAN/postinst" "$app/DEBIAN/postrm"
chmod 0755 "$app/DEBIAN/postinst" "$app/DEBIAN/postrm"
dpkg-deb --build --root-owner-group "$app" "$out/practiceplayer_${version}_amd64.deb" >/dev/null

# The server
srv="$work/practiceplayer-server"
dotnet publish src/PracticePlayer.Server -c Release -r linux-x64 --self-contained -p:DebugType=none \
  -o "$srv/usr/lib/practiceplayer-server" -v q -nologo
mkdir -p "$srv/lib/systemd/system" "$srv/etc/default" "$srv/usr/bin" "$srv/DEBIAN" "$srv/usr/share/doc/practiceplayer-server"
install -m 0644 packaging/server/practiceplayer-server.service "$srv/lib/systemd/system/"
install -m 0644 packaging/server/practiceplayer-server.default "$srv/etc/default/practiceplayer-server"
ln -s ../lib/practiceplayer-server/PracticePlayer.Server "$srv/usr/bin/practiceplayer-server"
install -m 0644 LICENSE THIRD-PARTY-NOTICES.md "$srv/usr/share/doc/practiceplayer-server/"
cat > "$srv/DEBIAN/control" <<CONTROL
Package: practiceplayer-server
Version: $version
Architecture: amd64
Maintainer: PracticePlayer developers <practiceplayer@localhost>
Depends: libc6, libstdc++6, libgcc-s1, zlib1g, libicu72 | libicu-dev, libssl3, adduser
Recommends: fluid-soundfont-gm, rubberband-cli, ffmpeg
Section: sound
Priority: optional
Description: catalogue and track server for PracticePlayer
 Serves the catalogue, the accounts and the rendered tracks that the
 PracticePlayer app plays, for a school, a band or a publisher.
CONTROL
echo "/etc/default/practiceplayer-server" > "$srv/DEBIAN/conffiles"
cat > "$srv/DEBIAN/postinst" <<'POSTINST'
#!/bin/sh
set -e
if [ "$1" = configure ]; then
  getent passwd practiceplayer >/dev/null || adduser --system --group --home /var/lib/practiceplayer-server --no-create-home practiceplayer >/dev/null
  install -d -o practiceplayer -g practiceplayer -m 0750 /var/lib/practiceplayer-server
  if [ -d /run/systemd/system ]; then
    systemctl daemon-reload >/dev/null 2>&1 || true
    systemctl enable practiceplayer-server.service >/dev/null 2>&1 || true
    systemctl start practiceplayer-server.service >/dev/null 2>&1 || true
  fi
fi
exit 0
POSTINST
cat > "$srv/DEBIAN/prerm" <<'PRERM'
#!/bin/sh
set -e
if [ -d /run/systemd/system ]; then systemctl stop practiceplayer-server.service >/dev/null 2>&1 || true; fi
exit 0
PRERM
chmod 0755 "$srv/DEBIAN/postinst" "$srv/DEBIAN/prerm"
dpkg-deb --build --root-owner-group "$srv" "$out/practiceplayer-server_${version}_amd64.deb" >/dev/null

for f in "$out"/*_"${version}"_amd64.deb; do echo "built $f ($(du -h "$f" | cut -f1))"; done
