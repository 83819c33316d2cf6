#!/usr/bin/env bash
# Renders the greenhouse's (level 3) hint pictures: a close-up of the room from each camera pose (x, y, z,
# pitch, yaw), with the heads-up display hidden, into Sprites/Hints/3/<page code>.jpg. Run from the repository
# root; needs a display (or xvfb-run). Re-run after changing the room so the hints show it as it is.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Velmor.Desktop -c Release -v quiet -nologo
velmor=(dotnet src/Velmor.Desktop/bin/Release/net10.0/Velmor.dll)
display=()
[ -n "${DISPLAY:-}" ] || display=(xvfb-run -a -s "-screen 0 1280x720x24")
level=3
out="resources/Sprites/Hints/$level"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
render() {
  "${display[@]}" "${velmor[@]}" --data-dir "$work/$1" --room Room3 --level "$level" --width 960 --height 540 \
    --render-hint "$2" --screenshot "$out/$1.jpg" --frames 60
}
render room3_note "1.1,1.5,-1.0,24,90"
render room3_tank_1 "-1.5,1.7,0.2,18,0"
render room3_tank_2 "-1.5,1.4,1.2,12,0"
render room3_planters_1 "1.5,1.7,0.2,22,0"
render room3_planters_2 "1.5,1.45,1.2,26,0"
render room3_bench_1 "0.2,1.6,-1.0,16,90"
render room3_bench_2 "1.5,1.45,-0.9,14,90"
render room3_gate_1 "-0.6,1.6,-0.7,8,270"
render room3_gate_2 "-2.1,1.3,-0.05,4,270"
render room3_exit "-1.2,1.6,-1.0,6,270"
