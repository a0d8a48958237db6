#!/usr/bin/env bash
# Window smoke run under a virtual X server: the desktop program boots through its loading scene into the widget
# gallery. Screenshots prove what a child sees: one early in the boot (the loading bar), one once the gallery is up,
# two of the screens demo and three of the advertising stand-in. Each must exist, be full size and not be one flat
# colour.
set -euo pipefail
cd "$(dirname "$0")/.."

mkdir -p out
rm -f out/loading.png out/smoke.png out/effects.png
dotnet build desktop -c Release -nologo -v quiet >/dev/null

run() {
  local status=0
  # Software GL under Xvfb; the program must quit by itself, the timeout only guards against a hang.
  timeout 600 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --no-build --project desktop -c Release -- --mute "$@" || status=$?
  if [ "$status" -ne 0 ]; then
    echo "smoke: the desktop program exited with $status ($*)" >&2
    exit 1
  fi
}

run --exit-after 0.5 --screenshot out/loading.png
run --exit-when-active "EngineTest/Gallery" --timeout 60 --screenshot out/smoke.png
# The gallery's effects page, opened at start; a few seconds in, so the animations have moved.
run --panel Effects --exit-after 3 --screenshot out/effects.png

for shot in out/loading.png out/smoke.png out/effects.png; do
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
run --data-dir "$ads_data" --tap "EngineTest/Gallery/Ads/Interstitial@1" --exit-after 4 --screenshot out/ad-interstitial.png
run --data-dir "$ads_data" --tap "EngineTest/Gallery/Ads/Interstitial@1" --exit-after 8.5 --screenshot out/ad-close.png
run --data-dir "$ads_data" --tap "EngineTest/Gallery/Ads/Banner@1" --exit-after 4 --screenshot out/ad-banner.png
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
# The testers' menu: the developer switch, the active group stored in the run's preferences and Ctrl+Shift+D sent to
# the window open the panel on the coin buttons. Without the switch the same chord, with the tester flag stored, opens
# nothing: waiting for the panel must time out while the screen behind stays drawn.
rm -rf out/debug-menu out/debug-menu.png out/debug-menu-off.png
chord_run() {
  local data="$1" status=0
  shift
  timeout 600 xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
    dotnet run --no-build --project desktop -c Release -- --mute --data-dir "$0" "$@" & app=$!
    window=$(xdotool search --sync --name "Quillmar Hub" | head -1)
    sleep 5
    xdotool windowfocus --sync "$window" keydown ctrl keydown shift key d keyup shift keyup ctrl
    wait "$app"' "$data" "$@" || status=$?
  return "$status"
}
mkdir -p out/debug-menu/on out/debug-menu/off
printf '{"dbg_ActiveGroup":{"string":"Currency"}}' >out/debug-menu/on/prefs.json
chord_run out/debug-menu/on --debug-menu --exit-when-active "**/DebugScreen/Scroll" --timeout 60 --screenshot out/debug-menu.png \
  || { echo "smoke: the chord did not open the testers' menu" >&2; exit 1; }
printf '{"dbg_ActiveGroup":{"string":"Currency"},"_j_w_hwGmsLh":{"int":1}}' >out/debug-menu/off/prefs.json
if chord_run out/debug-menu/off --exit-when-active "**/DebugScreen" --timeout 12 --screenshot out/debug-menu-off.png \
  --log out/debug-menu/off/run.log || ! grep -q "did not become active" out/debug-menu/off/run.log; then
  echo "smoke: the testers' menu opened without the developer switch, or the run failed" >&2
  exit 1
fi
for shot in out/debug-menu.png out/debug-menu-off.png; do
  [ -s "$shot" ] || { echo "smoke: no screenshot at $shot" >&2; exit 1; }
  python3 tools/png_not_flat.py "$shot" --size 1280x720
done
echo "smoke: ok"
