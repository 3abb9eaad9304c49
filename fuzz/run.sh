#!/usr/bin/env bash
# Coverage-guided fuzzing of the app's parsers of outside bytes with AFL++ and SharpFuzz.
#   fuzz/run.sh router|convert SECONDS
# Installs AFL++ (Debian package afl++) and the SharpFuzz instrumenter (local dotnet tool) when
# missing, builds and instruments the target into fuzz/out/TARGET, and fuzzes from
# fuzz/seeds/TARGET into fuzz/findings/TARGET (resumed when it exists). Crashes land in
# fuzz/findings/TARGET/default/crashes; replay one with
#   dotnet fuzz/out/TARGET/TeskSensorApp.Fuzz.dll TARGET FILE
set -euo pipefail

target=${1:-}
seconds=${2:-}
if [[ ! $target =~ ^(router|convert)$ || ! $seconds =~ ^[0-9]+$ ]]; then
    echo "usage: $0 router|convert SECONDS" >&2
    exit 2
fi
here=$(cd "$(dirname "$0")" && pwd)
cd "$here"

if ! command -v afl-fuzz >/dev/null; then
    sudo=$([[ $(id -u) == 0 ]] || echo sudo)
    $sudo apt-get update
    $sudo apt-get install -y afl++
fi
dotnet tool restore >/dev/null

out=$here/out/$target
findings=$here/findings/$target
# Both targets share the project's build folders: build one at a time.
(
    flock 9
    rm -rf "$out"
    dotnet publish TeskSensorApp.Fuzz -c Release -o "$out" --nologo -v quiet
    for assembly in TeskSensorApp Scenic; do
        dotnet sharpfuzz "$out/$assembly.dll"
    done
) 9>"$here/.build.lock"

input=$here/seeds/$target
[[ -d $findings/default/queue ]] && input=-
mkdir -p "$findings"

# The target is managed code: AFL++ cannot see instrumentation in the dotnet host itself.
export AFL_SKIP_BIN_CHECK=1
export AFL_SKIP_CPUFREQ=1
export AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
export AFL_NO_AFFINITY=1
export AFL_AUTORESUME=1
[[ -t 1 ]] || export AFL_NO_UI=1
export DOTNET_TieredPGO=0

# Splicing grows inputs to hundreds of kilobytes, which slows every execution tenfold and finds
# nothing a few kilobytes cannot: plug-in messages are short, and every flash-log record is a few lines.
status=0
afl-fuzz -V "$seconds" -G 16384 -t 5000 -m none -x "$here/$target.dict" -i "$input" -o "$findings" \
    -- dotnet "$out/TeskSensorApp.Fuzz.dll" "$target" || status=$?

stats=$findings/default/fuzzer_stats
if [[ -f $stats ]]; then
    grep -E '^(run_time|execs_done|execs_per_sec|corpus_count|bitmap_cvg|edges_found|total_edges|saved_crashes|saved_hangs) ' "$stats"
fi
exit $status
