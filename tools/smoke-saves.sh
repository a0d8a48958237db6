#!/usr/bin/env bash
# Smoke cases of damaged saves, run by tools/smoke.sh after its build (or alone once `dotnet build desktop -c Release`
# has run). Two data folders:
# - recovered: a first run finishes spot-the-difference's first level (three stars, saved locally and to the cloud
#   stand-in); then the local save is garbled and its backup removed. The second run reaches the hub menu on the
#   cloud's copy, and the level list shows the three stars (out/recovered-from-cloud.png).
# - damaged: the save and its backup are both garbage and the cloud holds nothing: the hub menu shows the parent's
#   notice naming the files kept aside (out/damaged-save-notice.png).
set -euo pipefail
cd "$(dirname "$0")/.."
mkdir -p out

# run and smoke_run.
source tools/smoke_lib.sh

spot=VoriDu/Canvas/Screens
pictures=$spot/VoriDuGameScreen/PlayArea/Pictures
rm -rf out/recovered-from-cloud.png out/damaged-save-notice.png out/save-data
recovered=out/save-data/recovered
run --data-dir "$recovered" --seed 7 --fixed-delta 0.0333 --fail-on-error --tap "HubMain/**/VoriDuThumbnail@6" \
  --tap "$spot/WorldSelectionScreen/Worlds/Content/World1Tile@8" --tap "$spot/LevelSelectionScreen/Levels/Content/Level@10" \
  --tap "$pictures/Changed/Picture/Tap1@12" --tap "$pictures/Clean/Picture/Tap2@12.5" --tap "$pictures/Changed/Picture/Tap3@13" \
  --tap "$spot/LevelFinishedScreen/Panel/Continue@14.5" --exit-after 17
saves="$recovered/persistent/LocalStorage"
grep -q '"Stars":3' "$saves/UserData.dat" || { echo "smoke-saves: the first run saved no three-star level" >&2; exit 1; }
printf '\001 garbled \000 save' > "$saves/UserData.dat"
rm -f "$saves/~UserData.dat.bak"
run --data-dir "$recovered" --seed 7 --fixed-delta 0.0333 --fail-on-error --log out/save-data/recovered.log \
  --tap "HubMain/**/VoriDuThumbnail@6" --tap "$spot/WorldSelectionScreen/Worlds/Content/World1Tile@8" \
  --exit-when-active "$spot/LevelSelectionScreen/Levels/Content/Level/Stars/Slot[2]/Star" --timeout 60 --screenshot out/recovered-from-cloud.png
grep -q "the cloud copy (c: [0-9]*) was loaded instead" out/save-data/recovered.log \
  || { echo "smoke-saves: the second run did not load the cloud copy" >&2; exit 1; }
ls "$saves"/~UserData.dat.bad >/dev/null || { echo "smoke-saves: the garbled save was not kept aside" >&2; exit 1; }

damaged=out/save-data/damaged
mkdir -p "$damaged/persistent/LocalStorage"
printf 'CommonData#1@{"RateUsDialogRated":' > "$damaged/persistent/LocalStorage/UserData.dat"
printf '\001 garbage\n' > "$damaged/persistent/LocalStorage/~UserData.dat.bak"
run --data-dir "$damaged" --fail-on-error --exit-when-active "HubMain/**/SaveTroubleNotice/Panel/Ok" --timeout 60 \
  --screenshot out/damaged-save-notice.png
[ "$(ls "$damaged/persistent/LocalStorage" | grep -c '^~UserData.dat.bad')" -eq 1 ] \
  || { echo "smoke-saves: the damaged files were not kept aside" >&2; exit 1; }

for shot in out/recovered-from-cloud.png out/damaged-save-notice.png; do
  [ -s "$shot" ] || { echo "smoke-saves: no screenshot at $shot" >&2; exit 1; }
  python3 tools/png_not_flat.py "$shot" --size 1280x720
done
echo "smoke-saves: ok"
