#!/usr/bin/env bash
# Start-up of the Linux release package against the framework-dependent build, in one run on one machine:
# the time from starting the process to the first frame of the start screen shown, as the median of several
# starts of each, interleaved so that a busy moment of the machine touches every build alike.
#
#   tools/measure-start.sh [--starts N] [--package DIR] [--jit-package DIR]
#
#   --starts N         starts of each build and kind (default 5)
#   --package DIR      an unpacked ReadyToRun package (default: built here with tools/package.sh)
#   --jit-package DIR  an unpacked package without ReadyToRun (default: built here; "none" leaves it out)
#
# A "first start" has an empty data folder, as after installing (the package then begins with the start-up
# profile it brings); a "next start" finds the start-up profile the previous start left (see
# src/Velmor.Desktop/hosting/StartupProfile.cs). Runs under Xvfb when no display is set.
set -euo pipefail
cd "$(dirname "$0")/.."
repo="$(pwd)"
args=("$@")

starts=5
package=""
jit_package=""
while [ $# -gt 0 ]; do
  case "$1" in
    --starts) starts="$2"; shift 2 ;;
    --package) package="$(cd "$2" && pwd)"; shift 2 ;;
    --jit-package) jit_package="$2"; shift 2 ;;
    -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "measure-start.sh: unknown option '$1'" >&2; exit 64 ;;
  esac
done

if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x720x24" bash "$0" "${args[@]}"; fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
unpack() {  # unpack OUTDIR [--jit] -> prints the unpacked program folder
  tools/package.sh --out "$1" --rid linux-x64 ${2:-} >&2
  tar -xzf "$1"/Velmor-*-linux-x64.tar.gz -C "$1"
  echo "$(dirname "$(ls "$1"/Velmor-*-linux-x64/Velmor)")"
}
[ -n "$package" ] || package="$(unpack "$work/r2r")"
if [ "$jit_package" = "none" ]; then jit_package=""
elif [ -z "$jit_package" ]; then jit_package="$(unpack "$work/jit" --jit)"
else jit_package="$(cd "$jit_package" && pwd)"; fi
dotnet build src/Velmor.Desktop -c Release -v quiet -nologo > "$work/build.log" || { cat "$work/build.log" >&2; exit 1; }

names=("framework-dependent (dotnet Velmor.dll)" "package, ReadyToRun")
commands=("dotnet $repo/src/Velmor.Desktop/bin/Release/net10.0/Velmor.dll" "$package/Velmor")
if [ -n "$jit_package" ]; then names+=("package, no ReadyToRun"); commands+=("$jit_package/Velmor"); fi

# Milliseconds from the start of the process to its line saying the first frame was shown.
probe() {  # probe DATADIR COMMAND...
  local data="$1"; shift
  local begin; begin=$(date +%s%N)
  (cd "$work" && env -u VELMOR_RESOURCES "$@" --data-dir "$data" --scene "Main Scene" --start-probe --width 1280 --height 720 2>/dev/null) |
    while IFS= read -r line; do
      case "$line" in "Start probe: first frame"*) echo $(( ($(date +%s%N) - begin) / 1000000 )) ;; esac
    done
}

declare -A first next
for ((round = 1; round <= starts; round++)); do
  for i in "${!commands[@]}"; do
    data="$work/data-$i-$round"
    read -r -a cmd <<< "${commands[$i]}"
    first[$i]+="$(probe "$data" "${cmd[@]}") "
    next[$i]+="$(probe "$data" "${cmd[@]}") "
  done
done

median() { tr ' ' '\n' | grep -v '^$' | sort -n | awk '{v[NR]=$1} END {print (NR % 2) ? v[(NR+1)/2] : (v[NR/2] + v[NR/2+1]) / 2}'; }
echo "Start to the first frame of the start screen, median of $starts starts each (ms; ratio to the framework-dependent build):"
printf '  %-42s %12s %8s %12s %8s\n' "build" "first start" "ratio" "next start" "ratio"
base_first=$(echo "${first[0]}" | median); base_next=$(echo "${next[0]}" | median)
for i in "${!commands[@]}"; do
  f=$(echo "${first[$i]}" | median); n=$(echo "${next[$i]}" | median)
  printf '  %-42s %12s %7.2fx %12s %7.2fx\n' "${names[$i]}" "$f" "$(awk "BEGIN {print $f / $base_first}")" "$n" "$(awk "BEGIN {print $n / $base_next}")"
done
for i in "${!commands[@]}"; do echo "  all starts, ${names[$i]}: first ${first[$i]}/ next ${next[$i]}"; done
