#!/usr/bin/env bash
# Rebuilds TesseraSans-Bold.ttf: DejaVu Sans Bold for Latin text and typographic punctuation, with the
# full-width forms (！ （ ） and friends) taken from Droid Sans Fallback, cut down to what the game shows.
# Needs Debian's fonts-dejavu-core, fonts-droid-fallback and python3-fonttools.
set -euo pipefail
cd "$(dirname "$0")"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
py=/usr/bin/python3
latin="U+0020-007E,U+00A0-00FF,U+0152-0153,U+0160-0161,U+0178,U+017D-017E,U+2010-2027,U+2030,U+2039-203A,U+20AC,U+2122"
wide="U+3000-3003,U+300A-3011,U+FF01-FF5E"
common=(--no-hinting --layout-features='' --drop-tables+=GSUB,GPOS,GDEF,kern,vhea,vmtx,FFTM,gasp --name-IDs='*' --notdef-outline)
"$py" -m fontTools.subset /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf --unicodes="$latin" "${common[@]}" --output-file="$tmp/latin.ttf"
"$py" -m fontTools.subset /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf --unicodes="$wide" "${common[@]}" --output-file="$tmp/wide-small.ttf"
"$py" - "$tmp" <<'PY'
import sys
from fontTools.ttLib import TTFont
from fontTools.ttLib.scaleUpem import scale_upem
from fontTools.merge import Merger
tmp = sys.argv[1]
wide = TTFont(f"{tmp}/wide-small.ttf")
scale_upem(wide, 2048)
wide.save(f"{tmp}/wide.ttf")
latin = TTFont(f"{tmp}/latin.ttf")
merged = Merger().merge([f"{tmp}/latin.ttf", f"{tmp}/wide.ttf"])
# Keep the Latin font's line metrics, so text sits the same whatever punctuation it holds.
for key in ("ascent", "descent", "lineGap"):
    setattr(merged["hhea"], key, getattr(latin["hhea"], key))
for key in ("sTypoAscender", "sTypoDescender", "sTypoLineGap", "usWinAscent", "usWinDescent"):
    setattr(merged["OS/2"], key, getattr(latin["OS/2"], key))
names = merged["name"]
for rec in list(names.names):
    if rec.nameID in (1, 3, 4, 6, 16, 17):
        names.removeNames(nameID=rec.nameID)
names.setName("Tessera Sans", 1, 3, 1, 0x409)
names.setName("Tessera Sans Bold", 3, 3, 1, 0x409)
names.setName("Tessera Sans Bold", 4, 3, 1, 0x409)
names.setName("TesseraSans-Bold", 6, 3, 1, 0x409)
merged.save("TesseraSans-Bold.ttf")
PY
