#!/usr/bin/env bash
# Builds src/Numbrise.Desktop/Fonts/numbrise-cjk.ttf: a subset of WenQuanYi Micro Hei
# holding printable ASCII plus every non-ASCII character used by the game's text,
# and glyphs.txt listing those characters for the host's LoadFontEx call.
# Needs (Debian): fonts-wqy-microhei python3-fonttools (fonttools for pyftsubset).
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
src_font="${WQY_TTC:-/usr/share/fonts/truetype/wqy/wqy-microhei.ttc}"
copyright_doc="/usr/share/doc/fonts-wqy-microhei/copyright"
apache_text="/usr/share/common-licenses/Apache-2.0"
scan_root="$repo/src/Numbrise.Game"
extra="$repo/tools/extra-glyphs.txt"
out_dir="$repo/src/Numbrise.Desktop/Fonts"

missing() {
    echo "make-font.sh: $1" >&2
    echo "  install the Debian packages: apt-get install -y fonts-wqy-microhei python3-fonttools fonttools" >&2
    exit 2
}

[[ -f "$src_font" ]] || missing "font collection not found: $src_font (package fonts-wqy-microhei)"

# The pyenv python on PATH may lack fontTools while Debian's does have it.
py=""
for cand in python3 /usr/bin/python3; do
    if command -v "$cand" >/dev/null 2>&1 && "$cand" -c 'import fontTools.subset' 2>/dev/null; then
        py="$(command -v "$cand")"
        break
    fi
done
[[ -n "$py" ]] || missing "no python3 with fontTools found (package python3-fonttools)"

if command -v pyftsubset >/dev/null 2>&1; then
    subset=(pyftsubset)
else
    subset=("$py" -m fontTools.subset)
fi

export PYTHONHASHSEED=0 LC_ALL=C.UTF-8
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# Gather the wanted codepoints as one hex number per line.
"$py" - "$scan_root" "$extra" > "$tmp/unicodes.txt" <<'PY'
import os, sys, unicodedata

root, extra = sys.argv[1], sys.argv[2]
text_ext = {".cs", ".xml", ".txt", ".json", ".csv"}
marks = "\u00d7\u2026\u00b7\u2014\uff0c\u3002\uff01\uff1f\uff1a"

def read(path):
    try:
        with open(path, encoding="utf-8-sig") as f:
            return f.read()
    except UnicodeDecodeError as e:
        sys.exit(f"make-font.sh: {path} is not UTF-8 ({e})")

def wanted(ch):
    # Controls, format marks (BOM, ZWJ), private use and unassigned have no glyph to draw.
    return ord(ch) > 0x7E and not unicodedata.category(ch).startswith("C")

cps = set(range(0x20, 0x7F))
cps.update(ord(c) for c in marks)
if os.path.isfile(extra):
    cps.update(ord(c) for c in read(extra) if wanted(c))

for dirpath, dirnames, filenames in os.walk(root):
    # Build output repeats the sources and would make the result depend on build state.
    dirnames[:] = sorted(d for d in dirnames if d not in ("bin", "obj") and not d.startswith("."))
    rel = os.path.relpath(dirpath, root).split(os.sep)
    in_resources = "Resources" in rel
    for name in sorted(filenames):
        if name.startswith("."):
            continue
        ext = os.path.splitext(name)[1].lower()
        if ext in text_ext or (ext == "" and in_resources):
            cps.update(ord(c) for c in read(os.path.join(dirpath, name)) if wanted(c))

for cp in sorted(cps):
    print(f"{cp:04X}")
PY

"${subset[@]}" "$src_font" \
    --font-number=0 \
    --unicodes-file="$tmp/unicodes.txt" \
    --output-file="$tmp/numbrise-cjk.ttf" \
    --no-hinting \
    --notdef-outline \
    --name-IDs='*' \
    --name-languages='*' \
    --name-legacy \
    --drop-tables+=FFTM

# glyphs.txt comes from the finished font's cmap, so it never names a glyph the font lacks.
"$py" - "$tmp/numbrise-cjk.ttf" "$tmp/unicodes.txt" "$tmp/glyphs.txt" "$tmp/version.txt" <<'PY'
import sys
from fontTools.ttLib import TTFont

font_path, wanted_path, glyphs_path, version_path = sys.argv[1:]
font = TTFont(font_path)
have = set(font.getBestCmap())
want = {int(line, 16) for line in open(wanted_path) if line.strip()}
lost = sorted(want - have)
if lost:
    print("make-font.sh: warning: WenQuanYi Micro Hei has no glyph for: "
          + " ".join(f"U+{cp:04X} {chr(cp)}" for cp in lost), file=sys.stderr)
cps = sorted(cp for cp in have if cp >= 0x20 and cp in want)
with open(glyphs_path, "w", encoding="utf-8", newline="") as f:
    f.write("".join(chr(cp) for cp in cps))
with open(version_path, "w", encoding="utf-8") as f:
    f.write(font["name"].getDebugName(5) or "unknown")
print(f"make-font.sh: {len(cps)} codepoints", file=sys.stderr)
PY

{
    echo "numbrise-cjk.ttf in this folder is a subset of the font WenQuanYi Micro Hei"
    echo "(face 0 of wqy-microhei.ttc, $(cat "$tmp/version.txt"), Debian package fonts-wqy-microhei),"
    echo "made by tools/make-font.sh. It was modified: every glyph not listed in glyphs.txt"
    echo "and all hinting were removed. It is used under the Apache License 2.0"
    echo "(or, at your option, GPL-3+ with the font embedding exception)."
    echo
    echo "The copyright and licence notice of the Debian package follows."
    echo
    echo "=========================================================================="
    if [[ -f "$copyright_doc" ]]; then
        cat "$copyright_doc"
    else
        echo "make-font.sh: warning: $copyright_doc missing; licence notice is incomplete" >&2
    fi
    if [[ -f "$apache_text" ]]; then
        echo
        echo "=========================================================================="
        echo "Full text of the Apache License, Version 2.0:"
        echo
        cat "$apache_text"
    fi
} > "$tmp/LICENSE-wqy-microhei.txt"

mkdir -p "$out_dir"
for f in numbrise-cjk.ttf glyphs.txt LICENSE-wqy-microhei.txt; do
    mv -f "$tmp/$f" "$out_dir/$f"
done
echo "make-font.sh: wrote $out_dir/numbrise-cjk.ttf ($(stat -c %s "$out_dir/numbrise-cjk.ttf") bytes)" >&2
