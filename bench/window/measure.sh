#!/usr/bin/env bash
# Measured window runs under Xvfb (software GL): CPU time of the app's process over a steady
# stretch, its resident memory, and the --stats line (work per frame, heap, start-up).
#   bench/window/measure.sh SCENARIO [REPEATS]
# SCENARIO: idle | main | chart100 | chart10 | long-start | long-end | hour-start | hour | startup
# A run still going after LIMIT seconds (default 150; 300 for chart10, whose frames take longer)
# is stopped; its line says so and gives the stats of the frames it ran.
# APP=path/to/TeskSensorApp.dll measures another build (default: the build scripts/run.sh runs, made first).
# Prints one line per run: scenario, CPU % of one core over the stretch, VmHWM MiB, the --stats line.
set -euo pipefail
cd "$(dirname "$0")/../.."
scenario=$1
repeats=${2:-3}
if [[ -z ${APP:-} ]]; then
  scripts/run.sh --version > /dev/null
  app=src/TeskSensorApp/bin/Release/net10.0/$(dotnet --info | awk '$1 == "RID:" { print $2; exit }')/run/TeskSensorApp.dll
else
  app=$APP
fi
# The runtime's settings the run script and the installed launcher give the app.
source packaging/runtime-environment.sh
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/config"
echo '{ "Integers": { "EulaResult": 1, "DontShowAgain": 1 }, "Texts": {} }' > "$work/config/preferences.json"

# Connect to the simulated MORV, open the chart and switch every channel on.
connect='10 tap Search devices
200 tap MORV-51C8'
chart="$connect
450 tap Chart
480 tap Temperature
490 tap Light
500 tap Magnetic field
510 tap Accelerometer
520 tap Humidity
530 tap Pressure
540 tap Noise
550 tap Gyroscope"
# Rolling off: the window widens to every point the chart holds.
unbounded="$chart
600 tap Fixed time window"

# The work figures of the chart scenarios count the steady chart from here on, after the script's last tap.
steady=(--stats-from 600)

# scenario -> script, frames, extra options, CPU stretch start and length in seconds
args=()
limit=${LIMIT:-150}
case $scenario in
  idle)       script=""; frames=""; from=8; length=20 ;;
  main)       script=$connect; frames=2400; from=15; length=15 ;;
  chart100)   script=$chart; frames=3600; from=20; length=15; args=("${steady[@]}") ;;
  chart10)    script=$chart; frames=3600; from=20; length=15; args=(--sim-rate 10 "${steady[@]}"); limit=${LIMIT:-300} ;;
  # The hour with the time window off, at the 1 ms stress rate: some 36,000 samples a channel
  # (an hour's worth at 100 ms) by 40 s after the switch; the start is the same run 5 s after it.
  long-start) script=$unbounded; frames=900; from=10; length=4; args=(--sim-rate 1 "${steady[@]}") ;;
  long-end)   script=$unbounded; frames=3600; from=40; length=10; args=(--sim-rate 1 "${steady[@]}") ;;
  # The real hour with the time window off, the MORV at its 100 ms: the stats of the first
  # minute (a run of its own, stopped after it), and of the whole hour with the CPU of its last
  # minute and the heap at its end.
  hour-start) script=$unbounded; frames=""; from=50; length=10; args=("${steady[@]}") ;;
  hour)       script=$unbounded; frames=""; from=3540; length=60; limit=${LIMIT:-3720}; args=("${steady[@]}") ;;
  startup)    script=""; frames=1; from=0; length=0 ;;
  *) echo "unknown scenario $scenario" >&2; exit 2 ;;
esac

# A display of our own: Xvfb picks a free number and writes it to the file.
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
while [[ ! -s $work/display ]]; do sleep 0.1; done
display=:$(cat "$work/display")

ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
for ((run = 1; run <= repeats; run++)); do
  options=(--radio simulated --config-dir "$work/config" --data-dir "$work/data" --stats "${args[@]}")
  if [[ -n $script ]]; then echo "$script" > "$work/script"; options+=(--input-script "$work/script"); fi
  if [[ -n $frames ]]; then options+=(--frames "$frames"); fi
  # A session of its own: a background job of a script shell crashes the runtime now and then.
  DISPLAY=$display setsid dotnet "$app" "${options[@]}" > "$work/out" 2>"$work/err" &
  pid=$!
  cpu="-"
  if ((length > 0)); then
    sleep "$from"
    first=$(ticks $pid)
    sleep "$length"
    last=$(ticks $pid)
    hz=$(getconf CLK_TCK)
    cpu=$(awk -v a="$first" -v b="$last" -v hz="$hz" -v s="$length" 'BEGIN { printf "%.1f", (b - a) / hz / s * 100 }')
  fi
  hwm=$(awk '/VmHWM/ {printf "%.0f", $2 / 1024}' "/proc/$pid/status" 2>/dev/null || echo "-")
  if [[ -z $frames ]]; then kill $pid; fi
  for ((waited = from + length; waited < $limit; waited++)); do
    kill -0 $pid 2>/dev/null || break
    sleep 1
  done
  stopped=""
  if kill -0 $pid 2>/dev/null; then
    hwm=$(awk '/VmHWM/ {printf "%.0f", $2 / 1024}' "/proc/$pid/status")
    # The app ends on the signal as on a closed window and still prints the stats of the frames it ran.
    kill $pid
    stopped="(stopped after $limit s, before its last frame) "
  fi
  wait $pid || echo "  exit $?: $(tail -c 300 "$work/err" | tr '\n' ' ')"
  echo "$scenario run $run: CPU $cpu % of one core over ${length} s from ${from} s; VmHWM $hwm MiB; $stopped$(grep -h '^Frames' "$work/out" || echo "(no stats)")"
done
