#!/usr/bin/env bash
# Proves the package on a bare Debian 12: makes a minimal root with mmdebstrap (no X, no GL, no ICU),
# runs the published game there before its dependencies are in (it must refuse a window in one
# sentence, not crash), then installs the .deb with apt, which must pull what it needs, and starts it:
# --version and a headless bot minute.
#   tools/check-deb.sh [DEB]     (default: builds one with tools/package-deb.sh)
# Needs root, mmdebstrap and access to Debian's package mirror.
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
command -v mmdebstrap >/dev/null || { echo "check-deb.sh: mmdebstrap is needed (apt-get install mmdebstrap)" >&2; exit 1; }
[[ "$(id -u)" -eq 0 ]] || { echo "check-deb.sh: run as root (mmdebstrap and chroot)" >&2; exit 1; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
deb="${1:-}"
if [[ -z "$deb" ]]; then
    "$repo/tools/package-deb.sh" "$work" >/dev/null
    deb="$(ls "$work"/numbrise_*_amd64.deb)"
fi
cp "$deb" "$work/numbrise.deb"

start=$(date +%s)
# Each hook runs in the new root: first the game straight from the package's files with nothing
# installed beside it, then apt's install of the package and the game from the menu's command.
mmdebstrap --variant=apt --quiet \
    --customize-hook='copy-in '"$work"'/numbrise.deb /tmp' \
    --customize-hook='chroot "$1" sh -c "mkdir -p /tmp/raw && dpkg-deb -x /tmp/numbrise.deb /tmp/raw"' \
    --customize-hook='chroot "$1" sh -c "/tmp/raw/opt/numbrise/numbrise --version"' \
    --customize-hook='chroot "$1" sh -c "DISPLAY=:0 /tmp/raw/opt/numbrise/numbrise --data-dir /tmp/d0; echo \"exit \$?\"" > '"$work"'/bare.txt 2>&1' \
    --customize-hook='chroot "$1" sh -c "apt-get install -y --no-install-recommends /tmp/numbrise.deb" > '"$work"'/install.txt 2>&1' \
    --customize-hook='chroot "$1" sh -c "numbrise --version && numbrise --headless --autoplay --frames 3600 --seed 7 --data-dir /tmp/d1 && echo headless-ok"' \
    bookworm "$work/root.tar"

echo "--- without the window libraries:"
cat "$work/bare.txt"
grep -q "apt install" "$work/bare.txt" || { echo "check-deb.sh: FAIL: no sentence naming the missing packages" >&2; exit 1; }
grep -q "^exit 1$" "$work/bare.txt" || { echo "check-deb.sh: FAIL: the game did not exit 1 without its libraries" >&2; exit 1; }
echo "--- apt pulled in:"
grep -E "^Setting up " "$work/install.txt" | awk '{print $3}' | sed 's/:amd64$//' | sort -u | tr '\n' ' '
echo
echo "check-deb.sh: the package installs and starts in a bare Debian 12 ($(( $(date +%s) - start )) s)"
