#!/usr/bin/env bash
# Renders the hint pictures of level 1 (the study) from chosen camera poses: x, y, z, pitch, yaw.
set -euo pipefail
cd "$(dirname "$0")/../.."
velmor=(dotnet run --no-build --project src/Velmor.Desktop --)
display=()
[ -n "${DISPLAY:-}" ] || display=(xvfb-run -a -s "-screen 0 1280x720x24")
level=1
out="resources/Sprites/Hints/$level"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
render() {
  "${display[@]}" "${velmor[@]}" --data-dir "$work/$1" --room Room1 --level "$level" --width 960 --height 540 \
    --render-hint "$2" --screenshot "$out/$1.jpg" --frames 60
}
render room1_clock "-1.2,1.75,1.7,-2,0"
render room1_dial "-1.5,1.35,1.9,14,-8"
render room1_note "-0.8,1.35,1.4,35,0"
render room1_keypad "1.5,1.3,0.6,5,90"
render room1_key "1.2,1.65,0.6,18,90"
render room1_globe "-1.4,1.45,-0.5,22,238"
render room1_gem "-1.7,1.35,-0.7,28,232"
render room1_sequence "0.54,1.35,2.2,0,0"
render room1_lever "2.2,1.35,2.1,8,0"
render room1_exit "1.5,1.5,1.2,4,0"
