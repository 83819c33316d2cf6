#!/usr/bin/env bash
# Renders a room's hint pictures: a close-up of the room from each camera pose in POSES-FILE, with the heads-up
# display hidden, into Sprites/Hints/<LEVEL>/<page code>.jpg (or OUT-DIR). Each line of the poses file is a page
# code and its pose "x,y,z,pitch,yaw" (metres, degrees); blank lines and lines starting with # are skipped.
# Needs a display (or xvfb-run). Re-run after changing the room so the hints show it as it is.
#   tools/hints/render.sh ROOM LEVEL POSES-FILE [OUT-DIR]
#   e.g. tools/hints/render.sh Room2 2 tools/hints/room2.poses
set -euo pipefail
if [ $# -lt 3 ] || [ $# -gt 4 ]; then
  echo "usage: $0 ROOM LEVEL POSES-FILE [OUT-DIR]" >&2
  exit 2
fi
room="$1"
level="$2"
poses="$(realpath "$3")"
[ -f "$poses" ] || { echo "$0: no poses file '$3'" >&2; exit 2; }
[[ "$level" =~ ^[0-9]+$ ]] || { echo "$0: LEVEL must be a number, not '$level'" >&2; exit 2; }
out="${4:-}"
[ -z "$out" ] || out="$(realpath -m "$out")"
cd "$(dirname "$0")/../.."
[ -n "$out" ] || out="resources/Sprites/Hints/$level"
dotnet build src/Velmor.Desktop -c Release -v quiet -nologo
velmor=(dotnet src/Velmor.Desktop/bin/Release/net10.0/Velmor.dll)
display=()
[ -n "${DISPLAY:-}" ] || display=(xvfb-run -a -s "-screen 0 1280x720x24")
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
line=0
while read -r code pose rest || [ -n "$code" ]; do
  line=$((line + 1))
  [ -z "$code" ] || [ "${code:0:1}" = "#" ] && continue
  if [[ ! "$code" =~ ^[A-Za-z0-9_]+$ ]] || [ -z "$pose" ] || [ -n "$rest" ]; then
    echo "$poses:$line: expected 'page_code x,y,z,pitch,yaw'" >&2
    exit 1
  fi
  "${display[@]}" "${velmor[@]}" --data-dir "$work/$code" --room "$room" --level "$level" --width 960 --height 540 \
    --render-hint "$pose" --screenshot "$out/$code.jpg" --frames 60 </dev/null
done < "$poses"
