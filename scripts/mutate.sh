#!/usr/bin/env bash
# Mutation testing of one area with Stryker.NET (pinned in .config/dotnet-tools.json).
# Not part of CI; the score is no gate. Usage: scripts/mutate.sh AREA [CONCURRENCY]
# The survivors are listed at the end; the full report is in artifacts/mutation/AREA/.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
app=src/TeskSensorApp

area=${1:-}
concurrency=${2:-3}
case "$area" in
  decoders)    mutate="$app/Model/PelmParser*.cs $app/Utils/ByteParser.cs"
               filter="FullyQualifiedName~PelmParser|FullyQualifiedName~TeskParser|FullyQualifiedName~ByteParser|FullyQualifiedName~DecoderCrossCheck" ;;
  chart)       mutate="$app/Presentation/Controllers/Chart/*.cs"
               filter="FullyQualifiedName~Presentation.Chart|FullyQualifiedName~ChartJourney" ;;
  calibration) mutate="$app/Presentation/Controllers/CalibrateController.cs"
               filter="FullyQualifiedName~Calibrat" ;;
  log)         mutate="$app/Presentation/Controllers/LogController.cs"
               filter="FullyQualifiedName~LogScreen" ;;
  3d)          mutate="$app/Presentation/Controllers/SetPelm3DModelController.cs $app/Presentation/Controllers/Pelm3DModel*.cs"
               filter="FullyQualifiedName~SetPelm3DModel|FullyQualifiedName~BoardView" ;;
  help)        mutate="$app/Presentation/Controllers/HelpController.cs $app/Presentation/Controllers/EulaController.cs $app/Presentation/Controllers/DialogControllerBase.cs $app/Presentation/Controllers/HelpPicture.cs $app/HelpScenes.cs"
               filter="FullyQualifiedName~HelpAndImprint|FullyQualifiedName~HelpPictures|FullyQualifiedName~MenuAndHelp|FullyQualifiedName~FirstStart|FullyQualifiedName~DialogControllerBase|FullyQualifiedName~DialogStacking" ;;
  handler)     mutate="$app/Core/BluetoothLeMessageHandler*.cs"
               filter="FullyQualifiedName~TeskSensorApp.Tests.Core.Handler|FullyQualifiedName~TeskProcedure" ;;
  gauges)      mutate="$app/Presentation/Controllers/Gauges/*.cs $app/Presentation/Controllers/Sensor*.cs"
               filter="FullyQualifiedName~Presentation.Gauges|FullyQualifiedName~GaugeJourney|FullyQualifiedName~SensorTile|FullyQualifiedName~SensorCatalog|FullyQualifiedName~TeskSensorsController|FullyQualifiedName~Presentation.Chart|FullyQualifiedName~ChartJourney|FullyQualifiedName~Gateway" ;;
  settings)    mutate="$app/Presentation/Controllers/SettingsController.cs"
               filter="FullyQualifiedName~SettingsScreen|FullyQualifiedName~DesktopKeys|FullyQualifiedName~MenuAndHelp|FullyQualifiedName~BlueZAppJourneyTests.ForgetDevice" ;;
  devicelist)  mutate="$app/Presentation/Controllers/DeviceListController.cs"
               filter="FullyQualifiedName~DeviceList|FullyQualifiedName~ConnectionJourney|FullyQualifiedName~SimulatedLink|FullyQualifiedName~DesktopKeys" ;;
  controller)  mutate="$app/Presentation/Controllers/UiController*.cs $app/View/ScreenWiring.cs"
               filter="FullyQualifiedName~EndToEnd.ConnectionJourney|FullyQualifiedName~EndToEnd.FirstStart|FullyQualifiedName~DialogStacking|FullyQualifiedName~DesktopKeys|FullyQualifiedName~MenuAndHelp|FullyQualifiedName~AppComposition|FullyQualifiedName~SceneContract|FullyQualifiedName~SimulatedLink|FullyQualifiedName~EndToEnd.GaugeJourney|FullyQualifiedName~StartStreaming|FullyQualifiedName~EndToEnd.ViewSwitch|FullyQualifiedName~ChartJourneyTests.WithoutStreaming|FullyQualifiedName~SensorTileJourneyTests.ATeskTileSwitchesItsSensor" ;;
  *) echo "usage: scripts/mutate.sh AREA [CONCURRENCY]" >&2
     echo "areas: decoders chart calibration log 3d help handler gauges settings devicelist controller" >&2
     exit 2 ;;
esac

out=$root/artifacts/mutation/$area
mkdir -p "$out"
config=$out/stryker-config.json
globs=()
for pattern in $mutate; do
  for file in $pattern; do [ -f "$file" ] && globs+=("\"$root/$file\""); done
done
cat > "$config" <<JSON
{ "stryker-config": {
    "project": "TeskSensorApp.csproj",
    "test-projects": ["$root/tests/TeskSensorApp.Tests/TeskSensorApp.Tests.csproj"],
    "configuration": "Release",
    "concurrency": $concurrency,
    "test-case-filter": "$filter",
    "mutate": [$(IFS=,; echo "${globs[*]}")],
    "reporters": ["json", "html", "progress"],
    "coverage-analysis": "perTest",
    "additional-timeout": 15000,
    "disable-bail": false
} }
JSON

dotnet tool restore >/dev/null
(cd tests/TeskSensorApp.Tests && nice -n 10 dotnet stryker --config-file "$config" --output "$out")
report=$(ls -t "$out"/reports/mutation-report.json 2>/dev/null | head -1 || true)
[ -n "$report" ] || { echo "no report written" >&2; exit 1; }
jq -r '.files | to_entries[] | .key as $f | .value.source as $src | .value.mutants[]
       | select(.status == "Survived" or .status == "NoCoverage")
       | "\(.status)\t\($f | sub(".*/src/"; "src/")):\(.location.start.line)\t\(.mutatorName)\t\(.replacement // "" | gsub("\n"; " ") | .[0:100])"' "$report" |
  tee "$out/survivors.tsv"
jq -r '[.files[].mutants[].status] | group_by(.) | map("\(.[0]): \(length)") | join(", ")' "$report"
