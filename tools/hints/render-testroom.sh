#!/usr/bin/env bash
# Renders the test room's hint pictures: a close-up of the room from each camera pose (x, y, z, pitch, yaw),
# with the heads-up display hidden, into Sprites/Hints/<level>/<page code>.jpg. Run from the repository root;
# needs a display (or xvfb-run). Re-run after changing the room so the hints show it as it is.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Velmor.Desktop -c Release -v quiet -nologo
velmor=(dotnet src/Velmor.Desktop/bin/Release/net10.0/Velmor.dll)
display=()
[ -n "${DISPLAY:-}" ] || display=(xvfb-run -a -s "-screen 0 1280x720x24")
level=1
out="resources/Sprites/Hints/$level"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
render() {
  "${display[@]}" "${velmor[@]}" --data-dir "$work/$1" --room TestRoom --level "$level" --width 960 --height 540 \
    --render-hint "$2" --screenshot "$out/$1.jpg" --frames 60
}
render testroom_note_1 "0,2.0,-0.6,28,0"
render testroom_note_2 "0.22,1.3,2.2,58,0"
render testroom_lamp "-0.15,1.45,1.75,28,-14"
render testroom_drawer "0.35,1.25,1.25,26,-14"
