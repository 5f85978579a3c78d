#!/bin/sh
# Frames per second of "Scenes/RigPreview" in the 1280x800 window under Xvfb with the frame cap off.
# Start-up is taken out by timing a short and a long run and dividing the extra frames by the extra time.
# Usage: bench/Vantor.Bench/rig-fps.sh [runs] [frames]   (needs the scene registered and the renderer installed)
set -e
RUNS=${1:-3}
LONG=${2:-900}
SHORT=60
dotnet build src/Vantor -c Release -v q -nologo >/dev/null
run() {
  start=$(date +%s.%N)
  xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run --no-build -c Release --project src/Vantor -- \
    --scene Scenes/RigPreview --frames "$1" --setting FrameCap=0 --setting RigPreview.State=Agitated >/dev/null 2>&1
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
echo "$results" | tr ' ' '\n' | grep . | sort -n | awk '{a[NR]=$1} END {printf "median: %.1f fps\n", a[int((NR+1)/2)]}'
