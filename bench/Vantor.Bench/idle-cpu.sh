#!/usr/bin/env bash
# CPU cost of an idle window: the entry panel shown for SHORT and for LONG frames; the difference in CPU
# seconds over the difference in wall seconds is the share of one core an idle frame costs (budget: under 5 %).
# Usage: bench/Vantor.Bench/idle-cpu.sh [SHORT] [LONG]   (needs Xvfb; builds Release first)
set -euo pipefail
cd "$(dirname "$0")/../.."
short=${1:-60}
long=${2:-660}
dotnet build -c Release src/Vantor >/dev/null
app=src/Vantor/bin/Release/net10.0/Vantor.dll
data=$(mktemp -d)
display=:$((90 + $$ % 9))
Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$data"' EXIT
sleep 1
measure() {
  local start end cpu
  start=$(date +%s.%N)
  /usr/bin/time -o "$data/time" -f "%U %S" env DISPLAY="$display" dotnet "$app" --frames "$1" --data-dir "$data" >/dev/null 2>&1
  cpu=$(awk '{print $1 + $2}' "$data/time")
  end=$(date +%s.%N)
  echo "$cpu $(echo "$end - $start" | bc)"
}
read -r c1 w1 < <(measure "$short")
read -r c2 w2 < <(measure "$long")
echo "short: ${c1}s cpu ${w1}s wall; long: ${c2}s cpu ${w2}s wall"
echo "idle share of one core: $(echo "scale=2; 100 * ($c2 - $c1) / ($w2 - $w1)" | bc) %"
