#!/bin/sh
# Milliseconds a frame while the objective menu (seven cards with pictures) scrolls, in the 1280x800 window under
# Xvfb and headless, each paired in the same run with the floor (bench/Floor: a bare Raylib window rastering,
# uploading and presenting one Skia frame of 40 rounded rectangles with text).
# Start-up is taken out by timing a short and a long run and dividing the extra time by the extra frames; the
# floor is timed the same way (and prints its own per-frame median). Every scroll step is one frame that moves
# the cards, so each frame is a full re-raster of the panel.
# Usage: bench/Vantor.Bench/menu-scroll.sh [runs] [steps]
#   APP=DIR  measure a published release (dotnet publish src/Vantor -c Release -o DIR) instead of a Release build
set -e
RUNS=${1:-3}
STEPS=${2:-400}
cd "$(dirname "$0")/../.."
dotnet build bench/Floor -c Release -v q -nologo >/dev/null
FLOOR=bench/Floor/bin/Release/net10.0/Floor.dll
if [ -z "$APP" ]; then
  dotnet build src/Vantor -c Release -v q -nologo >/dev/null
  APP=src/Vantor/bin/Release/net10.0
fi
TMP=$(mktemp -d)
trap 'rm -rf "$TMP"' EXIT
script() {
  f="$TMP/scroll-$1.json"
  {
    echo '{ "steps": ['
    echo '  { "until": "enterInfoSaveButton", "timeout": 10 },'
    echo '  { "type": { "into": "userIDInputField", "text": "bench" } },'
    echo '  { "click": "enterInfoSaveButton" },'
    echo '  { "click": "introContinueButton" },'
    echo '  { "click": "infantDeepLearningButton" },'
    echo '  { "until": { "class": "objectiveButton", "index": 6 }, "timeout": 10 },'
    i=0
    while [ $i -lt "$1" ]; do
      if [ $((i % 2)) -eq 0 ]; then d=240; else d=-240; fi
      echo "  { \"scroll\": { \"target\": \"horizontalScrollview\", \"dx\": $d } },"
      i=$((i + 1))
    done
    echo '  { "frames": 1 }'
    echo '] }'
  } > "$f"
  echo "$f"
}
SHORT_SCRIPT=$(script 0)
LONG_SCRIPT=$(script "$STEPS")
now() { date +%s.%N; }
app() { # $1 script, $2 mode
  rm -rf "$TMP/data"
  s=$(now)
  if [ "$2" = window ]; then
    xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$APP/Vantor.dll" --data-dir "$TMP/data" --setting FrameCap=0 --automate "$1" >/dev/null 2>&1
  else
    dotnet "$APP/Vantor.dll" --headless --data-dir "$TMP/data" --automate "$1" >/dev/null 2>&1
  fi
  e=$(now); echo "$e - $s" | bc -l
}
floor() { # $1 frames, $2 mode
  s=$(now)
  if [ "$2" = window ]; then
    xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$FLOOR" --frames "$1" > "$TMP/floor.txt"
  else
    dotnet "$FLOOR" --headless --frames "$1" > "$TMP/floor.txt"
  fi
  e=$(now); echo "$e - $s" | bc -l
}
i=0
while [ $i -lt "$RUNS" ]; do
  for mode in window headless; do
    fs=$(floor 60 $mode); fl=$(floor $((60 + STEPS)) $mode); fself=$(sed 's/.*median \([0-9.]*\) ms.*/\1/' "$TMP/floor.txt")
    as=$(app "$SHORT_SCRIPT" $mode); al=$(app "$LONG_SCRIPT" $mode)
    fms=$(echo "($fl - $fs) * 1000 / $STEPS" | bc -l); ams=$(echo "($al - $as) * 1000 / $STEPS" | bc -l)
    printf 'run %d %-8s floor %5.2f ms (its own median %s)   objectives menu scrolling %5.2f ms   ratio %.2f\n' \
      $((i + 1)) $mode "$fms" "$fself" "$ams" "$(echo "$ams / $fms" | bc -l)"
  done
  i=$((i + 1))
done
