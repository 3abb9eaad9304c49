#!/usr/bin/env bash
# The test command: set-up, build with warnings as errors, every test project, one summary line.
set -uo pipefail
cd "$(dirname "$0")/.."
source scripts/packages.sh

ensure_dotnet || exit 1
ensure_packages "${TESK_TEST_PACKAGES[@]}" || exit 1

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
CONFIGURATION=Release
RESULTS=$(mktemp -d)
trap 'rm -rf "$RESULTS"' EXIT

echo "== build ($CONFIGURATION)"
if ! dotnet build TeskSensorApp.slnx -c "$CONFIGURATION" -warnaserror -nologo -v q; then
  echo "Build failed."
  echo "0 passed, 0 failed"
  exit 1
fi

status=0
run_tests() { # project [wrapper...]
  local project=$1; shift
  local name
  name=$(basename "$project" .csproj)
  echo "== $name"
  "$@" dotnet test "$project" -c "$CONFIGURATION" --no-build --nologo \
    --logger "trx;LogFileName=$name.trx" --results-directory "$RESULTS" || status=1
}

# -noreset: an app's display probe is often the server's only client, and the reset when it
# disconnects would refuse the window's connection that follows.
for project in tests/*/*.csproj; do
  case "$project" in
    *UiTests*) run_tests "$project" xvfb-run -a -s "-screen 0 1280x720x24 -noreset" ;;
    *) run_tests "$project" ;;
  esac
done

# Sum the counters of every trx file.
passed=0; failed=0; files=0
for trx in "$RESULTS"/*.trx; do
  [ -e "$trx" ] || continue
  files=$((files + 1))
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
# The Debian package, built and tried once, where dpkg-deb can build it.
if command -v dpkg-deb >/dev/null; then
  echo "== Debian package"
  bash scripts/test-deb.sh "$RESULTS/deb.counts" || status=1
  read -r p f <"$RESULTS/deb.counts" || { p=0; f=1; }
  passed=$((passed + p)); failed=$((failed + f))
fi
expected=$(ls tests/*/*.csproj | wc -l)
if [ "$files" -ne "$expected" ]; then
  echo "Only $files of $expected test projects reported results."
  status=1
fi
[ "$passed" -eq 0 ] && status=1
[ "$failed" -ne 0 ] && status=1

echo "$passed passed, $failed failed"
exit $status
