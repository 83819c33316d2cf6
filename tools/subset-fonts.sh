#!/usr/bin/env bash
# Makes the game's fonts (resources/Fonts/DejaVuSans.ttf and DejaVuSans-Bold.ttf) from the full DejaVu Sans 2.37
# faces: the same glyph outlines, metrics and kerning, for the scripts and symbols listed below only, without the
# hinting programs (the rasteriser does not run them). The full faces cover some 6000 glyphs of scripts the game's
# text never uses, and the game holds each face in memory while it runs: 1.5 MB become 0.48 MB.
#
#   tools/subset-fonts.sh [FOLDER]
#
#   FOLDER   where the full faces are (default: /usr/share/fonts/truetype/dejavu, from `apt-get install
#            fonts-dejavu-core`); needs `apt-get install python3-fonttools`
#
# A text that needs a character outside these ranges shows '?' in its place, and `--check-content` names the file,
# object and field of every such text: add the character's block to UNICODES and run this again.
set -euo pipefail
cd "$(dirname "$0")/.."

from="${1:-/usr/share/fonts/truetype/dejavu}"
# Basic Latin, Latin-1, Latin Extended-A and -B, Greek, Cyrillic, general punctuation, currency signs, letter-like
# symbols, arrows, mathematical operators, technical symbols, enclosed numbers, box drawing and blocks, geometric
# shapes, miscellaneous symbols, dingbats, and the replacement character.
UNICODES="U+0020-007E,U+00A0-024F,U+0370-03FF,U+0400-04FF,U+2000-206F,U+20A0-20CF,U+2100-214F,U+2190-21FF"
UNICODES+=",U+2200-22FF,U+2300-23FF,U+2460-24FF,U+2500-259F,U+25A0-25FF,U+2600-26FF,U+2700-27BF,U+FFFD"

# Debian's fontTools is in the system's Python, which may not be the first python3 on the path.
python=""
for candidate in python3 /usr/bin/python3; do
  if "$candidate" -c "import fontTools" 2>/dev/null; then python="$candidate"; break; fi
done
[ -n "$python" ] || { echo "subset-fonts.sh: fontTools is needed (apt-get install python3-fonttools)" >&2; exit 69; }
for face in DejaVuSans DejaVuSans-Bold; do
  [ -f "$from/$face.ttf" ] || { echo "subset-fonts.sh: '$from/$face.ttf' is missing (apt-get install fonts-dejavu-core)" >&2; exit 66; }
  # Every layout feature stays (kerning is in GPOS), and so do all the names, the licence and its address among
  # them; the FontForge time stamp and the maths table go.
  "$python" -m fontTools.subset "$from/$face.ttf" --unicodes="$UNICODES" --layout-features='*' --no-hinting \
    --name-IDs='*' --name-languages='*' --drop-tables+=MATH,FFTM --output-file="resources/Fonts/$face.ttf"
  echo "resources/Fonts/$face.ttf: $(stat -c %s "resources/Fonts/$face.ttf") bytes (from $(stat -c %s "$from/$face.ttf"))"
done
