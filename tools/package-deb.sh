#!/usr/bin/env bash
# Builds numbrise_<version>_amd64.deb from the self-contained publish:
#   /opt/numbrise/...                      the game (its own .NET runtime, raylib, assets, fonts)
#   /usr/bin/numbrise                      a link to it
#   /usr/share/applications/               the desktop entry
#   /usr/share/icons/hicolor/NxN/apps/     the icon at each size
#   /usr/share/metainfo/                   the AppStream description
#   tools/package-deb.sh [OUTDIR]          (default dist/)
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
outdir="${1:-$repo/dist}"
mkdir -p "$outdir"
outdir="$(cd "$outdir" && pwd)"
command -v dpkg-deb >/dev/null || { echo "package-deb.sh: dpkg-deb is needed (Debian's dpkg)" >&2; exit 1; }

stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
chmod 755 "$stage"

"$repo/tools/publish.sh" "$stage/opt/numbrise" >/dev/null
# The folder install's entry and icons point into the folder; the package has its own below.
rm -rf "$stage/opt/numbrise/icons" "$stage/opt/numbrise/com.numbrise.game.desktop"

version="$("$stage/opt/numbrise/numbrise" --version | awk '{print $2}')"
[[ -n "$version" ]] || { echo "package-deb.sh: the published game did not tell its version" >&2; exit 1; }

mkdir -p "$stage/usr/bin" "$stage/usr/share/applications" "$stage/usr/share/metainfo" "$stage/usr/share/icons" \
    "$stage/usr/share/doc/numbrise"
ln -s /opt/numbrise/numbrise "$stage/usr/bin/numbrise"
cp -r "$repo/packaging/icons/hicolor" "$stage/usr/share/icons/"
cp "$repo/packaging/com.numbrise.game.metainfo.xml" "$stage/usr/share/metainfo/"
source "$repo/tools/desktop-entry.sh"
write_desktop_entry "$stage/usr/share/applications/com.numbrise.game.desktop" numbrise
cp "$repo/README.md" "$stage/usr/share/doc/numbrise/"

# The libraries the game opens itself: the window's X11 and GL (raylib), the sound (ALSA, with
# PulseAudio when there), OpenSSL (the runtime's hashing and HTTPS) and the C and C++ runtimes of
# .NET. No ICU: the game runs without it.
depends="libc6, libgcc-s1, libstdc++6, libssl3, libx11-6, libxcursor1, libxrandr2, libxi6, libxinerama1, libgl1, libasound2"
recommends="libpulse0, xdg-utils"

find "$stage" -type d -exec chmod 755 {} +
mkdir -p "$stage/DEBIAN"
size="$(du -sk --exclude=DEBIAN "$stage" | awk '{print $1}')"
cat > "$stage/DEBIAN/control" <<CONTROL
Package: numbrise
Version: $version
Architecture: amd64
Maintainer: The Numbrise team <numbrise@localhost>
Installed-Size: $size
Depends: $depends
Recommends: $recommends
Section: games
Priority: optional
Description: portrait number-block puzzle game
 Numbered blocks are shot up into a field that slowly comes down. A block
 that comes to rest under another takes in every equal neighbour and doubles;
 merged blocks rise again, so merges chain. Classic levels, Endless mode,
 daily rewards and block themes; mouse or keyboard; English and Chinese.
CONTROL

deb="$outdir/numbrise_${version}_amd64.deb"
dpkg-deb --build --root-owner-group "$stage" "$deb" >/dev/null
echo "package-deb.sh: $deb"
