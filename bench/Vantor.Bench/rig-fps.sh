#!/bin/sh
# Frames per second of "Scenes/RigPreview" with its UI panel, in the window under Xvfb (Mesa's software GL), frame
# cap off, the 3D view drawn every frame (Frame3DRate=0; without input it is otherwise drawn as often as its motion needs). Start-up is taken out by timing a short and a long run and dividing the extra frames by the extra time.
# Usage: bench/Vantor.Bench/rig-fps.sh [runs] [frames] [size] [extra settings...]
#   size: 1280x800 (default) or 1920x1080; extra settings e.g. Fxaa=false or Msaa=true.
# Prints each run, the median, and the triangles the 3D frame drew. The machine may be shared: expect a few
# frames per second of noise between runs.
set -e
RUNS=${1:-3}
LONG=${2:-900}
SIZE=${3:-1280x800}
shift 3 2>/dev/null || shift $#
EXTRA=""
for s in "$@"; do EXTRA="$EXTRA --setting $s"; done
SHORT=60
LOG=$(mktemp)
dotnet build src/Vantor -c Release -v q -nologo >/dev/null
run() {
  start=$(date +%s.%N)
  # shellcheck disable=SC2086
  xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run --no-build -c Release --project src/Vantor -- \
    --scene Scenes/RigPreview --size "$SIZE" --frames "$1" --setting FrameCap=0 --setting Frame3DRate=0 --setting RigPreview.State=Agitated $EXTRA >"$LOG" 2>&1
  end=$(date +%s.%N)
  echo "$end - $start" | bc -l
}
results=""
i=0
while [ $i -lt "$RUNS" ]; do
  s=$(run $SHORT); l=$(run "$LONG")
  fps=$(echo "($LONG - $SHORT) / ($l - $s)" | bc -l)
  printf 'run %d: %.1f fps\n' $((i + 1)) "$fps"
  results="$results $fps"
  i=$((i + 1))
done
echo "$results" | tr ' ' '\n' | grep . | sort -n | awk -v size="$SIZE" '{a[NR]=$1} END {printf "median at %s: %.1f fps\n", size, a[int((NR+1)/2)]}'
grep -o '3D frame: [0-9]* triangles' "$LOG" | tail -1
rm -f "$LOG"
