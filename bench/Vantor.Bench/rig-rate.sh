#!/usr/bin/env bash
# How often the 3D view of the rig preview is drawn at the 60 fps cap without input, for what moves: the window
# runs FRAMES frames under Xvfb (Mesa's software GL) for each case and logs the 3D frames it drew a second.
# Usage: bench/Vantor.Bench/rig-rate.sh [FRAMES]   (builds Release first). Cases: the calm infant (breathing and
# idle movements), breathing alone (a pose held, Breath_Normal playing), a medic's gesture and the agitated infant
# (kicking). Gestures that play once are timed over about their own length (Medic_Pain_Trapezius 180 frames, Startle
# 90). The log line also counts the 3D frames drawn while the view was drawn every frame (fast motion).
set -euo pipefail
cd "$(dirname "$0")/../.."
frames=${1:-300}
dotnet build -c Release src/Vantor >/dev/null
app=src/Vantor/bin/Release/net10.0/Vantor.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
run() {
  local name=$1 n=$2; shift 2
  local line
  line=$(xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$app" --frames "$n" --data-dir "$data" --scene Scenes/RigPreview \
    --setting FrameCap=60 "$@" 2>&1 | grep -o '3D view: [0-9]* frames drawn.*' || true)
  echo "$name: ${line:-no 3D frame logged}"
}
run "calm infant" "$frames"
run "breathing alone" "$frames" --setting RigPreview.State=Comatose --setting RigPreview.Play=Breath_Normal
run "medic gesture (Trapezius)" 180 --setting RigPreview.Play=Medic_Pain_Trapezius
run "startle" 90 --setting RigPreview.Play=Startle
run "agitated infant (kicking)" "$frames" --setting RigPreview.State=Agitated
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
