#!/usr/bin/env bash
# Publishes a self-contained linux-x64 build of the game into OUT (default dist/): the executable
# "numbrise", its assets, the native raylib library, a .desktop entry and an icon.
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

cp "$out/Assets/numbrise.png" "$out/numbrise.png"

# The entry points at this folder; desktop files take no relative paths. Exec is quoted for
# folders with spaces, with the escapes desktop entries use.
quote() { printf '"%s"' "$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g')"; }
cat > "$out/numbrise.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Version=1.0
Name=Numbrise
Name[zh_CN]=数字飞升
Comment=Shoot numbered blocks up, merge them and rise
Comment[zh_CN]=向上发射数字方块，合并它们，一路飞升
Exec=$(quote "$out/numbrise")
Path=$out
Icon=$out/numbrise.png
Terminal=false
Categories=Game;LogicGame;
StartupWMClass=Numbrise
DESKTOP
chmod +x "$out/numbrise.desktop"

echo "publish.sh: $out holds numbrise, its assets, numbrise.desktop and numbrise.png"
