#!/usr/bin/env bash
# Renders the hint pictures of the clockmaker's workshop (level 2): a close-up of the room from each camera pose
# (x, y, z, pitch, yaw), with the heads-up display hidden, into Sprites/Hints/2/<page code>.jpg. Run from the
# repository root; needs a display (or xvfb-run). Re-run after changing the room so the hints show it as it is.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Velmor.Desktop -c Release -v quiet -nologo
velmor=(dotnet src/Velmor.Desktop/bin/Release/net10.0/Velmor.dll)
display=()
[ -n "${DISPLAY:-}" ] || display=(xvfb-run -a -s "-screen 0 1280x720x24")
level=2
out="resources/Sprites/Hints/$level"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
render() {
  "${display[@]}" "${velmor[@]}" --data-dir "$work/$1" --room Room2 --level "$level" --width 960 --height 540 \
    --render-hint "$2" --screenshot "$out/$1.jpg" --frames 60 >/dev/null
}
render room2_shapes "-1.1,1.6,0.6,14,270" &
render room2_drawer "-1.3,1.45,0.45,38,270" &
render room2_regulator "-0.7,1.6,1.1,6,0" &
render room2_gear "-1.9,1.45,1.7,6,-20" &
render room2_case "1.5,1.4,1.3,8,0" &
wait
render room2_axle "1.5,1.15,1.75,6,0" &
render room2_wind "2.2,1.35,1.3,4,10" &
render room2_buttons "1.3,1.6,-0.9,4,80" &
render room2_bolt "1.8,1.35,-0.4,8,90" &
render room2_exit "0.6,1.6,-0.4,6,90" &
wait
