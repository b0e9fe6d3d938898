#!/usr/bin/env bash
# Publishes a self-contained linux-x64 build of the game into OUT (default dist/): the executable
# "numbrise", its assets, the native raylib library, a desktop entry and the icons.
#   tools/publish.sh [OUT]
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$repo/dist}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

dotnet publish "$repo/src/Numbrise.Desktop/Numbrise.Desktop.csproj" \
    -c Release -r linux-x64 --self-contained true \
    -p:PublishSingleFile=false -p:DebugType=none \
    -o "$out"

[[ -x "$out/numbrise" ]] || { echo "publish.sh: $out/numbrise was not produced" >&2; exit 1; }
[[ -f "$out/Assets/numbrise.png" ]] || { echo "publish.sh: the assets were not copied to $out/Assets" >&2; exit 1; }

# The icons at every size, laid out as the hicolor theme wants them, ready to copy into
# ~/.local/share/icons (see README).
rm -rf "$out/icons"
mkdir -p "$out/icons"
cp -r "$repo/packaging/icons/hicolor" "$out/icons/"

# The entry points at this folder: desktop entries take no relative paths.
source "$repo/tools/desktop-entry.sh"
rm -f "$out/numbrise.desktop" "$out/numbrise.png"
write_desktop_entry "$out/com.numbrise.game.desktop" "$out/numbrise" "$out"

echo "publish.sh: $out holds numbrise, its assets, com.numbrise.game.desktop and icons/"
