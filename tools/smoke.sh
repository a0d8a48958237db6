#!/usr/bin/env bash
# Window smoke run under a virtual X server: the desktop program boots through its loading scene into the hub menu;
# the engine's widget gallery is behind --gallery. Screenshots prove what a child sees: the loading bar part-way, the
# hub menu, the exit screen after Escape, the gallery, two of the screens demo and three of the advertising stand-in.
# Each must exist, be full size and not be one flat colour.
set -euo pipefail
cd "$(dirname "$0")/.."

mkdir -p out
rm -f out/loading.png out/hub-menu.png out/exit.png out/smoke.png out/effects.png out/hub.log
dotnet build desktop -c Release -nologo -v quiet >/dev/null

# run and smoke_run.
source tools/smoke_lib.sh

# published ARGS...: the published build under its own X server, as run() runs the development build.
published_run() {
  local status=0
  timeout 600 xvfb-run -a -s "-screen 0 1280x720x24" out/publish/Hub.Desktop --mute "$@" || status=$?
  if [ "$status" -ne 0 ]; then
    echo "smoke: the published program exited with $status ($*)" >&2
    exit 1
  fi
}

# The first time site answers after 4 s, so the bar waits part-way (settings loaded, the clock not yet) when the
# picture is taken.
run --web-routes tools/smoke-slow-time.json --exit-after 2.5 --screenshot out/loading.png
# What is shot and compared is a settled screen the program names (shown, banner placed, no tween running), never
# a moment in time, so a busy machine shoots the same picture later; the time-outs only guard against a hang.
# Both builds start on a fresh data folder, so neither sees what another run installed or saved.
run --fail-on-error --data-dir "$(mktemp -d)" --exit-at hub-menu-settled --timeout 300 --screenshot out/hub-menu.png --log out/hub.log
grep -o "Launch to .*" out/hub.log | sed 's/^/smoke: /' || echo "smoke: the launch time was not reported" >&2
tools/smoke-latency.sh
# Escape on the hub menu closes its last screen, which shows the exit screen instead; the key is pressed from
# outside, as a child would, until the program has seen it.
exit_status=0
timeout 600 xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
  dotnet run --no-build --project desktop -c Release -- --mute --fail-on-error \
    --exit-when-active "HubMain/**/ExitScreen" --timeout 60 --screenshot out/exit.png &
  app=$!
  while kill -0 "$app" 2>/dev/null; do xdotool mousemove 640 600 key Escape 2>/dev/null || true; sleep 0.7; done
  wait "$app"' || exit_status=$?
if [ "$exit_status" -ne 0 ]; then
  echo "smoke: the exit screen run exited with $exit_status" >&2
  exit 1
fi
run --gallery --exit-at gallery-settled --timeout 300 --screenshot out/smoke.png
# The gallery's effects page, opened at start; a few seconds in, so the animations have moved.
run --panel Effects --exit-after 3 --screenshot out/effects.png

for shot in out/loading.png out/hub-menu.png out/exit.png out/smoke.png out/effects.png; do
  if [ ! -s "$shot" ]; then
    echo "smoke: no screenshot at $shot" >&2
    exit 1
  fi
  python3 tools/png_not_flat.py "$shot" --size 1280x720
done
# The screens demo plays its tour by itself: the loading overlay over the blurred picture, then the popup over the
# blurred main screen. The tour logs the time of each frame that blurs the picture.
rm -f out/screens-overlay.png out/screens-popup.png out/screens-tour.log
run --screens-tour --fail-on-error --exit-when-active "ScreensDemo/Tour/OverlayShown" --timeout 60 --screenshot out/screens-overlay.png
run --screens-tour --fail-on-error --exit-when-active "ScreensDemo/Tour/PopupShown" --timeout 60 --screenshot out/screens-popup.png --log out/screens-tour.log
grep -o "Blur frame.*" out/screens-tour.log | sed 's/^/smoke: /' || echo "smoke: no blur frame was timed" >&2
for shot in out/screens-overlay.png out/screens-popup.png; do
  [ -s "$shot" ] || { echo "smoke: no screenshot at $shot" >&2; exit 1; }
  python3 tools/png_not_flat.py "$shot" --size 1280x720
done
# The advertising stand-in, opened from the gallery's buttons by automated taps, in a data folder of its own: the
# interstitial counting down, the same after its countdown with its close button, and the banner under the raised
# gallery.
rm -f out/ad-interstitial.png out/ad-close.png out/ad-banner.png
ads_data="$(mktemp -d)"
run --gallery --data-dir "$ads_data" --tap "EngineTest/Gallery/Ads/Interstitial@1" \
  --exit-when-active "**/AdsStandIn/Fullscreen" --timeout 300 --screenshot out/ad-interstitial.png
run --gallery --data-dir "$ads_data" --tap "EngineTest/Gallery/Ads/Interstitial@1" \
  --exit-when-active "**/AdsStandIn/Fullscreen/Close" --timeout 300 --screenshot out/ad-close.png
run --gallery --data-dir "$ads_data" --tap "EngineTest/Gallery/Ads/Banner@1" \
  --exit-when-active "**/AdsStandIn/Banner" --timeout 300 --screenshot out/ad-banner.png
rm -rf "$ads_data"
for shot in out/ad-interstitial.png out/ad-close.png out/ad-banner.png; do
  [ -s "$shot" ] || { echo "smoke: no screenshot at $shot" >&2; exit 1; }
  python3 tools/png_not_flat.py "$shot" --size 1280x720
done
# The screens demo's tutorial, first step: the main screen dimmed around the List button, with the hint and the hand.
rm -f out/tutorial.png
run --screens-tutorial --fail-on-error --exit-when-active "ScreensDemo/Tutorial/Step1" --timeout 60 --screenshot out/tutorial.png
[ -s out/tutorial.png ] || { echo "smoke: no screenshot at out/tutorial.png" >&2; exit 1; }
python3 tools/png_not_flat.py out/tutorial.png --size 1280x720
# The UI-kit demo's wheel mid-spin, seeded, the pointer kicked aside by the items passing under it.
rm -f out/wheel.png
run --seed 3 --demo ui-kit --fail-on-error --tap "EngineTest/Gallery/UI Kit Panel/Spin@1" --exit-after 7.5 --screenshot out/wheel.png
[ -s out/wheel.png ] || { echo "smoke: no screenshot at out/wheel.png" >&2; exit 1; }
python3 tools/png_not_flat.py out/wheel.png --size 1280x720
# The template main menu over the hub menu, in a data folder of its own.
rm -f out/template-menu.png
template_data="$(mktemp -d)"
run --data-dir "$template_data" --template-menu --fail-on-error --exit-when-active "HubMain/**/TutorialOverlay/Hint" --timeout 60 --screenshot out/template-menu.png
rm -rf "$template_data"
[ -s out/template-menu.png ] || { echo "smoke: no screenshot at out/template-menu.png" >&2; exit 1; }
python3 tools/png_not_flat.py out/template-menu.png --size 1280x720
# Tic-tac-toe by automated taps: its main menu opened from the hub's thumbnail; then from its own start-up a 3 x 3 board
# mid-game against the computer
# (seeded rolls, fixed frame time) with the score board and its underline; two players' top-row win, shot while the
# finished line still sparkles and before the popup.
rm -f out/ttt-menu.png out/ttt-board.png out/ttt-win.png
ttt=TicTacToe/Canvas/Screens
tiles=$ttt/TicTacToeGameScreen/BoardArea/Board/Tiles
run --seed 7 --fixed-delta 0.0333 --fail-on-error --tap "HubMain/**/TicTacToeThumbnail@6" \
  --exit-when-active "$ttt/TicTacToeMainMenuScreen" --timeout 60 --screenshot out/ttt-menu.png
run --tictactoe --seed 7 --fixed-delta 0.0333 --fail-on-error --tap "$ttt/TicTacToeMainMenuScreen/SinglePlayer@1" \
  --tap "$ttt/BoardConfigSelectionScreen/Boards/Board0@2" --tap "$ttt/DifficultySelectionScreen/Buttons/DifficultyEasy@3" \
  --tap "$tiles/Tile1_1@5" --tap "$tiles/Tile0_0@7" --exit-after 9 --screenshot out/ttt-board.png
run --tictactoe --seed 7 --fail-on-error --tap "$ttt/TicTacToeMainMenuScreen/LocalMultiPlayer@1" \
  --tap "$ttt/BoardConfigSelectionScreen/Boards/Board0@2" --tap "$tiles/Tile0_0@4" --tap "$tiles/Tile0_1@4.5" \
  --tap "$tiles/Tile1_0@5" --tap "$tiles/Tile1_1@5.5" --tap "$tiles/Tile2_0@6" --exit-after 6.85 --screenshot out/ttt-win.png
for shot in out/ttt-menu.png out/ttt-board.png out/ttt-win.png; do
  [ -s "$shot" ] || { echo "smoke: no screenshot at $shot" >&2; exit 1; }
  python3 tools/png_not_flat.py "$shot" --size 1280x720
done

# The testers' menu: the developer switch, the active group stored in the run's preferences and Ctrl+Shift+D sent to
# the window open the panel on the coin buttons. Without the switch the same chord, with the tester flag stored, opens
# nothing: waiting for the panel must time out while the screen behind stays drawn.
rm -rf out/debug-menu out/debug-menu.png out/debug-menu-off.png
# The chord is sent once the program reports the hub menu settled, however long that takes on this machine.
chord_run() {
  local data="$1" status=0
  shift
  timeout 600 xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
    dotnet run --no-build --project desktop -c Release -- --mute --data-dir "$0" --milestones "HubMain/**/HubMenuScreen" \
      "$@" >"$0/milestones.txt" & app=$!
    window=$(xdotool search --sync --name "Quillmar Hub" | head -1)
    for _ in $(seq 1500); do grep -q hub-menu-settled "$0/milestones.txt" 2>/dev/null && break; kill -0 "$app" 2>/dev/null || break; sleep 0.2; done
    xdotool windowfocus --sync "$window" keydown ctrl keydown shift key d keyup shift keyup ctrl
    wait "$app"' "$data" "$@" || status=$?
  return "$status"
}
mkdir -p out/debug-menu/on out/debug-menu/off
printf '{"dbg_ActiveGroup":{"string":"Currency"}}' >out/debug-menu/on/prefs.json
chord_run out/debug-menu/on --debug-menu --exit-when-active "**/DebugScreen/Scroll" --timeout 300 --screenshot out/debug-menu.png \
  || { echo "smoke: the chord did not open the testers' menu" >&2; exit 1; }
printf '{"dbg_ActiveGroup":{"string":"Currency"},"_j_w_hwGmsLh":{"int":1}}' >out/debug-menu/off/prefs.json
if chord_run out/debug-menu/off --exit-when-active "**/DebugScreen" --timeout 30 --screenshot out/debug-menu-off.png \
  --log out/debug-menu/off/run.log || ! grep -q "did not become active" out/debug-menu/off/run.log; then
  echo "smoke: the testers' menu opened without the developer switch, or the run failed" >&2
  exit 1
fi
for shot in out/debug-menu.png out/debug-menu-off.png; do
  [ -s "$shot" ] || { echo "smoke: no screenshot at $shot" >&2; exit 1; }
  python3 tools/png_not_flat.py "$shot" --size 1280x720
done
# The published program (Native AOT, what users run): its settings read back, and it shows the same gallery. The
# static parts of the screen (title, swatches, buttons; the list) must match the development build pixel for pixel.
rm -rf out/publish out/published
mkdir -p out/published
dotnet publish desktop -o out/publish -nologo -v quiet >out/published/publish.log
# The packages' own notices are known (the README names them); a trim or AOT warning in our code fails the run.
if grep -E "warning IL[0-9]+" out/published/publish.log | grep -v "/.nuget/packages/" | grep -q .; then
  grep -E "warning IL[0-9]+" out/published/publish.log | grep -v "/.nuget/packages/" >&2
  echo "smoke: the published build has trim or AOT warnings in our own code" >&2
  exit 1
fi
published=out/publish/Hub.Desktop
"$published" --round-trip-settings >out/published/round-trip.txt || { cat out/published/round-trip.txt >&2; echo "smoke: a shipped settings file does not round-trip in the published build" >&2; exit 1; }
published_run --gallery --exit-at gallery-settled --timeout 300 --screenshot out/published/smoke.png
python3 tools/png_not_flat.py out/published/smoke.png --size 1280x720
# The window's pointer starts in the screen's middle, where a button lights up when the UI first sees it: that button
# (Settings) is left out, as the hub menu's middle thumbnail is below.
python3 tools/png_same.py out/smoke.png out/published/smoke.png 0,0,700,330 0,330,500,90 948,150,290,500
# The hub menu, as a user starts it, settled as in the development build's shot: all but the middle thumbnail (under
# the pointer, and it bounces) matches it. The row sits above the banner's strip from the first frame, so the
# thumbnail's top reaches up to y = 186.
published_run --fail-on-error --data-dir "$(mktemp -d)" --exit-at hub-menu-settled --timeout 300 \
  --screenshot out/published/hub-menu.png
python3 tools/png_same.py out/hub-menu.png out/published/hub-menu.png 0,0,1280,170 0,170,440,550 840,170,440,550
# The colouring page with the shipped tools and palettes: a script scribbles across the page's lines with every tool
# and logs an error (failing the run) if any painted pixel left the region its stroke began in.
rm -f out/colour-regions.png out/colour-regions.log
run --panel Colouring --fail-on-error --exit-when-active "ColouringDemo/Script/Done" --timeout 90 --screenshot out/colour-regions.png --log out/colour-regions.log
grep -o "Scribble:.*" out/colour-regions.log | sed 's/^/smoke: /' || { echo "smoke: the colouring scribble did not report" >&2; exit 1; }
[ -s out/colour-regions.png ] || { echo "smoke: no screenshot at out/colour-regions.png" >&2; exit 1; }
python3 tools/png_not_flat.py out/colour-regions.png --size 1280x720
# The colouring book from the hub, each run on a data folder of its own: the thumbnail downloads the pack and a second
# tap runs it. The world list; the second world's first page, fresh, between the tools and the palettes; the page
# painted by the pointer from outside (blue brush strokes in the fish, a patterned roller stroke across the sand, red
# pencil in a bubble); zoomed ×4 by the magnifier dragged onto the fish and let go (the reset button shows); and the
# page painted and saved (the interstitial follows, past the start's safe zone), then in a second run on that folder
# on its tile, read from its file. The pointer script starts once the tap on a swatch, made as soon as the page took
# taps, is in the log.
rm -rf out/colour-world.png out/colour-page.png out/colour-painted.png out/colour-zoom.png out/colour-levels.png out/colour-data
mkdir -p out/colour-data
colour=Coloring/Canvas/Screens
# colour_run NAME SCRIPT ARGS...: the program on out/colour-data/NAME, logging to out/colour-data/NAME.log, with the
# shell SCRIPT beside it.
colour_run() {
  local status=0
  timeout 600 xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
    log="out/colour-data/$0.log"
    dotnet run --no-build --project desktop -c Release -- --mute --data-dir "out/colour-data/$0" --log "$log" --seed 7 \
      --fixed-delta 0.0333 --fail-on-error "${@:2}" &
    app=$!
    eval "$1"
    wait "$app"' "$@" || status=$?
  [ "$status" -eq 0 ] || { echo "smoke: the colouring run $1 exited with $status" >&2; exit 1; }
}
colour_page=(--tap "HubMain/**/ColoringThumbnail@4" --tap "HubMain/**/ColoringThumbnail@9"
  --tap "$colour/WorldSelectionScreen/**/World2Tile@13" --tap "$colour/LevelSelectionScreen/**/Level@16"
  --tap "Coloring/**/Palettes/Colours/Colour Swatch[8]@17")
# A tap from outside: held over several frames, as a finger would (long enough for a busy machine's frame to see
# the press before the release), then a pause for its effect.
colour_tap='colour_tap() { xdotool mousemove "$1" "$2" mousedown 1; sleep 0.35; xdotool mouseup 1; sleep 0.6; }'
colour_ready="$colour_tap"'
  for _ in $(seq 300); do grep -q "Colour Swatch" "$log" 2>/dev/null && break; sleep 0.2; done; sleep 1.5'
colour_strokes="$colour_ready"'
  xdotool mousemove 470 380 mousedown 1
  for x in 490 520 550 580 610 640; do xdotool mousemove $x 400; sleep 0.1; xdotool mousemove $x 360; sleep 0.1; done
  xdotool mouseup 1
  colour_tap 85 595; colour_tap 1215 180
  xdotool mousemove 360 590 mousedown 1
  for x in 420 500 580 660 740 820 870; do xdotool mousemove $x 595; sleep 0.1; done
  xdotool mouseup 1
  colour_tap 85 335; colour_tap 1125 180
  xdotool mousemove 790 150 mousedown 1; sleep 0.1; xdotool mousemove 820 180; sleep 0.1; xdotool mousemove 800 200; sleep 0.1
  xdotool mouseup 1; sleep 0.3'
colour_zoom="$colour_ready"'
  xdotool mousemove 80 50 mousedown 1; sleep 0.3
  for p in "150 120" "300 250" "450 330" "520 380"; do xdotool mousemove $p; sleep 0.3; done
  sleep 0.3; xdotool mouseup 1'
colour_run world "" --tap "HubMain/**/ColoringThumbnail@4" --tap "HubMain/**/ColoringThumbnail@9" \
  --exit-when-active "$colour/WorldSelectionScreen/**/World2Tile" --timeout 60 --screenshot out/colour-world.png
colour_run page "" "${colour_page[@]}" --exit-when-active "Coloring/**/Palettes/Colours/Colour Swatch[8]/Chosen" --timeout 60 \
  --screenshot out/colour-page.png
# The spray, picked last, ends the run.
colour_run painted "$colour_strokes"'; colour_tap 85 465' "${colour_page[@]}" \
  --exit-when-active "Coloring/**/Tools/Spray/Selected" --timeout 90 --screenshot out/colour-painted.png
colour_run zoom "$colour_zoom" "${colour_page[@]}" --exit-when-active "$colour/ColoringGameplayScreen/ZoomReset" --timeout 90 \
  --screenshot out/colour-zoom.png
colour_run saved "$colour_strokes"'; colour_tap 1220 50' "${colour_page[@]}" \
  --exit-when-active "**/AdsStandIn/Fullscreen" --timeout 90
ls out/colour-data/saved/persistent/*.png >/dev/null 2>&1 || { echo "smoke: the saved colouring page is not on disk" >&2; exit 1; }
# The pack is installed on that folder by now, so the thumbnail's first tap opens the book.
colour_run saved "" --tap "HubMain/**/ColoringThumbnail@4" \
  --tap "$colour/WorldSelectionScreen/**/World2Tile@13" \
  --exit-when-active "$colour/LevelSelectionScreen/**/Level" --timeout 60 --screenshot out/colour-levels.png
for shot in out/colour-world.png out/colour-page.png out/colour-painted.png out/colour-zoom.png out/colour-levels.png; do
  [ -s "$shot" ] || { echo "smoke: no screenshot at $shot" >&2; exit 1; }
  python3 tools/png_not_flat.py "$shot" --size 1280x720
done
# The time sites stop answering 15 s after start-up, once even a busy machine shows the hub menu: the no-internet
# screen over it.
rm -f out/no-internet.png
run --web-routes tools/smoke-offline-later.json --fail-on-error --exit-when-active "HubMain/**/NoInternetScreen" --timeout 300 --screenshot out/no-internet.png
[ -s out/no-internet.png ] || { echo "smoke: no screenshot at out/no-internet.png" >&2; exit 1; }
python3 tools/png_not_flat.py out/no-internet.png --size 1280x720
# The developer game list on the hub menu: its four thumbnails in one row, the last as whole as the first.
rm -f out/hub-menu-developer.png
developer_data="$(mktemp -d)"
run --developer-games --data-dir "$developer_data" --fail-on-error --exit-when-active "HubMain/**/SampleThumbnail" --timeout 60 --screenshot out/hub-menu-developer.png
rm -rf "$developer_data"
[ -s out/hub-menu-developer.png ] || { echo "smoke: no screenshot at out/hub-menu-developer.png" >&2; exit 1; }
python3 tools/png_not_flat.py out/hub-menu-developer.png --size 1280x720
# The sample game from the developer game list, by automated taps in a data folder of its own: its thumbnail, then
# five taps on the target, which then shows 20/25.
rm -f out/sample-game.png
sample_data="$(mktemp -d)"
sample_target="Sample/Canvas/Screens/GameScreen/Target"
run --developer-games --data-dir "$sample_data" --fixed-delta 0.0333 --fail-on-error --tap "HubMain/**/SampleThumbnail@6" \
  --tap "$sample_target@10" --tap "$sample_target@10.5" --tap "$sample_target@11" --tap "$sample_target@11.5" \
  --tap "$sample_target@12" --exit-after 14 --screenshot out/sample-game.png
rm -rf "$sample_data"
[ -s out/sample-game.png ] || { echo "smoke: no screenshot at out/sample-game.png" >&2; exit 1; }
python3 tools/png_not_flat.py out/sample-game.png --size 1280x720
# The pachinko board over the hub, in a data folder of its own: two balls dropped among the pegs (balls left 3), shot
# once the second is in flight; then, with the testers' switch, its stress test's pockets labelled with counts and shares.
rm -f out/pachinko.png out/pachinko-stress.png
pachinko_data="$(mktemp -d)"
board=PachinkoDemo/Canvas
run --pachinko --seed 7 --data-dir "$pachinko_data" --fail-on-error --tap "$board/Play/Board/Spawner1@8" --tap "$board/Play/Board/Spawner3@8.7" \
  --exit-when-active "$board/Play/Board/Balls/SpawnAt3/Ball_0" --timeout 60 --screenshot out/pachinko.png
run --pachinko --debug-menu --seed 7 --data-dir "$pachinko_data" --fail-on-error --tap "$board/StressTest@8" --exit-after 16 --screenshot out/pachinko-stress.png
rm -rf "$pachinko_data"
for shot in out/pachinko.png out/pachinko-stress.png; do
  [ -s "$shot" ] || { echo "smoke: no screenshot at $shot" >&2; exit 1; }
  python3 tools/png_not_flat.py "$shot" --size 1280x720
done
# Spot-the-difference from the hub by automated taps, each run on a fresh data folder: world 1, level 1, the first
# difference found in the changed copy (its ring in both copies) and a hint, shot once the hint's marker shows; every
# difference found (alternating copies), shot on the finished screen; then continued, the level list with tile 1's
# three stars.
rm -rf out/spot-found.png out/spot-finished.png out/spot-level.png out/spot-data
spot=VoriDu/Canvas/Screens
pictures=$spot/VoriDuGameScreen/PlayArea/Pictures
spot_run() {
  local data="out/spot-data/$1"
  shift
  run --data-dir "$data" --seed 7 --fixed-delta 0.0333 --fail-on-error --tap "HubMain/**/VoriDuThumbnail@6" \
    --tap "$spot/WorldSelectionScreen/Worlds/Content/World1Tile@8" --tap "$spot/LevelSelectionScreen/Levels/Content/Level@10" "$@"
}
spot_run found --tap "$pictures/Changed/Picture/Tap1@12" --tap "$spot/VoriDuGameScreen/Hint@13" \
  --exit-when-active "$pictures/Clean/Picture/Difference2/HintMarker" --timeout 60 --screenshot out/spot-found.png
all_found=(--tap "$pictures/Changed/Picture/Tap1@12" --tap "$pictures/Clean/Picture/Tap2@12.5" --tap "$pictures/Changed/Picture/Tap3@13")
spot_run finished "${all_found[@]}" --exit-when-active "$spot/LevelFinishedScreen/Panel/Continue" --timeout 60 --screenshot out/spot-finished.png
spot_run level "${all_found[@]}" --tap "$spot/LevelFinishedScreen/Panel/Continue@14.5" --exit-after 17 --screenshot out/spot-level.png
for shot in out/spot-found.png out/spot-finished.png out/spot-level.png; do
  [ -s "$shot" ] || { echo "smoke: no screenshot at $shot" >&2; exit 1; }
  python3 tools/png_not_flat.py "$shot" --size 1280x720
done
# Spot-the-difference's world list; then, from a local-only save with only the first level open, the second level's
# tile tapped: the offer of the world over the level list.
rm -rf out/spot-world.png out/spot-offer.png out/spot-data/world out/spot-data/offer
run --data-dir out/spot-data/world --seed 7 --fixed-delta 0.0333 --fail-on-error --tap "HubMain/**/VoriDuThumbnail@6" \
  --exit-when-active "$spot/WorldSelectionScreen/Worlds/Content/World1Tile" --timeout 60 --screenshot out/spot-world.png
python3 tools/spot_offer_save.py out/spot-data/offer
run --data-dir out/spot-data/offer --seed 7 --fixed-delta 0.0333 --fail-on-error --tap "HubMain/**/VoriDuThumbnail@6" \
  --tap "$spot/WorldSelectionScreen/Worlds/Content/World1Tile@8" --tap "$spot/LevelSelectionScreen/Levels/Content/Level[1]@10" \
  --exit-when-active "$spot/WorldOfferScreen/**/WatchAd" --timeout 60 --screenshot out/spot-offer.png
for shot in out/spot-world.png out/spot-offer.png; do
  [ -s "$shot" ] || { echo "smoke: no screenshot at $shot" >&2; exit 1; }
  python3 tools/png_not_flat.py "$shot" --size 1280x720
done
bash tools/smoke-unwritable.sh
bash tools/smoke-saves.sh
bash tools/smoke-child-moments.sh
bash tools/smoke-ttt-hard.sh
# Every window shape: the hub's screens at the five shapes and after a live resize (out/shapes/).
bash tools/smoke_shapes.sh
bash tools/smoke_games_shapes.sh
echo "smoke: ok"
