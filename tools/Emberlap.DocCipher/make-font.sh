#!/bin/bash
# Cuts the UI font down to printable ASCII plus every character the shipped documents and screen assets use
# (a screen asset may name a language in its own script), and renames it
# (the Open Font Licence keeps the original names for the unmodified font).
# Needs: apt-get install -y fonts-nanum python3-fonttools (pyftsubset runs as /usr/bin/python3 -m fontTools.subset)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
assets="$here/../../src/Emberlap.Game/assets"
src=/usr/share/fonts/truetype/nanum/NanumGothic.ttf
out="$assets/Fonts/EmberlapUI.ttf"
chars="$(mktemp)"
trap 'rm -f "$chars" "$chars.ttf"' EXIT
python3 - "$assets" "$chars" <<'PY'
import sys, pathlib
assets = pathlib.Path(sys.argv[1])
used = set(range(0x20, 0x7F))
for f in list((assets / "Docs" / "decrypt").glob("*.txt")) + list((assets / "Screens").glob("*.json")):
    used.update(ord(c) for c in f.read_text(encoding="utf-8") if ord(c) >= 0x20)
pathlib.Path(sys.argv[2]).write_text(",".join("U+%04X" % c for c in sorted(used)))
PY
/usr/bin/python3 -m fontTools.subset "$src" --unicodes-file="$chars" --output-file="$chars.ttf" --layout-features='*' --name-IDs='*' --name-languages='*'
/usr/bin/python3 - "$chars.ttf" "$out" <<'PY'
import sys
from fontTools.ttLib import TTFont
font = TTFont(sys.argv[1])
names = {1: "Emberlap UI", 3: "Emberlap UI Regular (subset of NanumGothic)", 4: "Emberlap UI", 6: "EmberlapUI-Regular", 16: "Emberlap UI"}
for rec in font["name"].names:
    if rec.nameID in names:
        rec.string = names[rec.nameID]
font.save(sys.argv[2])
PY
ls -l "$out"
