#!/usr/bin/env bash
# CPU cost of the rig preview with a breathing infant at the 60 fps cap, in the window under Xvfb (Mesa's software
# GL): the scene shown for SHORT and for LONG frames; the difference in CPU seconds (user + system, every thread)
# over the difference in wall seconds is the cores the running preview keeps busy (100 % = one core).
# Usage: bench/Vantor.Bench/rig-cpu.sh [SHORT] [LONG] [extra settings...]   (builds Release first)
# The machine may be shared: repeat a run and expect some tens of percent of noise when others build.
set -euo pipefail
cd "$(dirname "$0")/../.."
short=${1:-60}
long=${2:-660}
shift 2 2>/dev/null || shift $#
extra=()
for s in "$@"; do extra+=(--setting "$s"); done
dotnet build -c Release src/Vantor >/dev/null
app=src/Vantor/bin/Release/net10.0/Vantor.dll
data=$(mktemp -d)
display=:$((80 + $$ % 9))
Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$data"' EXIT
sleep 1
measure() {
  local start end cpu
  start=$(date +%s.%N)
  /usr/bin/time -o "$data/time" -f "%U %S" env DISPLAY="$display" dotnet "$app" --frames "$1" --data-dir "$data" \
    --scene Scenes/RigPreview --setting FrameCap=60 "${extra[@]}" >/dev/null 2>&1
  cpu=$(awk '{print $1 + $2}' "$data/time")
  end=$(date +%s.%N)
  echo "$cpu $(echo "$end - $start" | bc)"
}
read -r c1 w1 < <(measure "$short")
read -r c2 w2 < <(measure "$long")
echo "short: ${c1}s cpu ${w1}s wall; long: ${c2}s cpu ${w2}s wall"
echo "rig preview at the 60 fps cap: $(echo "scale=1; 100 * ($c2 - $c1) / ($w2 - $w1)" | bc) % of one core, $(echo "scale=1; ($long - $short) / ($w2 - $w1)" | bc) fps"
