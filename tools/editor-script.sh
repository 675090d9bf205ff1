#!/usr/bin/env bash
# Plays the level editor in a real window under Xvfb with real X events (xdotool): builds a level of
# eight spikes with the mouse, names it, saves it, undoes two unfair spikes, test-plays it and comes
# back. Leaves screenshots in OUT (default docs/screenshots).
# Needs Xvfb, xdotool and ImageMagick's import.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-docs/screenshots}
mkdir -p "$out"
data=$(mktemp -d)
log=$(mktemp)
display=:$((100 + RANDOM % 800))
dotnet build src/Skyrune -c Release -v q >/dev/null
# A player who has been here before: a nickname, the editor's first-visit explanations not yet seen.
dotnet run --project src/Skyrune -c Release --no-build -- --headless --frames 240 --autopilot --data-dir "$data" >/dev/null 2>&1
# -noreset: left with no client (a window manager stopped between steps), Xvfb starts over, and
# a client that connects meanwhile is refused.
Xvfb "$display" -screen 0 1280x1024x24 -noreset >/dev/null 2>&1 &
xvfb=$!
trap 'kill $game $xvfb 2>/dev/null || true; rm -rf "$data"' EXIT
export DISPLAY=$display
sleep 1
dotnet run --project src/Skyrune -c Release --no-build -- --scene CenaEditorFase --data-dir "$data" --frames 5400 >"$log" 2>&1 &
game=$!
win=$(xdotool search --sync --name '^Skyrune$' | head -1)
xdotool windowfocus "$win" 2>/dev/null || true

# Canvas reference point (1080 x 1920, origin at the centre, y up) to window pixels: the game view is
# letterboxed at 9:16 inside the window, whose size the game picks to fit the screen.
eval "$(xdotool getwindowgeometry --shell "$win")"
read -r scale offx offy < <(awk -v w="$WIDTH" -v h="$HEIGHT" 'BEGIN { s = (w / 1080 < h / 1920) ? w / 1080 : h / 1920; print s, (w - 1080 * s) / 2, (h - 1920 * s) / 2 }')
px() { awk -v s="$scale" -v ox="$offx" -v oy="$offy" -v x="$1" -v y="$2" 'BEGIN { printf "%d %d", ox + (x + 540) * s, oy + (960 - y) * s }'; }
click() {
  xdotool mousemove --window "$win" $(px "$1" "$2"); sleep 0.1
  xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.35
}
# Keys and text go through XTEST to the window under the pointer, as a keyboard's would.
# Each key is held over a few frames, so a press and release never fall in one frame.
key() { xdotool keydown "$1"; sleep 0.1; xdotool keyup "$1"; sleep 0.3; }
shot() { import -window "$win" "$out/$1"; echo "screenshot $out/$1"; }
palette() { local i=$1; click $(( 365 + (i % 2 == 0 ? -82 : 82) )) $(( 518 - (i / 2) * 124 )); }

sleep 4
click 0 -90; click 0 -90            # the two first-visit explanations: NEXT, GOT IT
for i in 0 6 2 9 4 11; do palette "$i"; done
click -378 -504                      # select the lowest spike (its frame)
shot editor-selected.png
click -378 -504                      # and clear the selection again
click -20 880                        # the name field
xdotool type --delay 60 'My Level 2!'; sleep 0.3
key Escape
click 420 880                        # SAVE: the first save asks to confirm the name
click -190 -90                       # SAVE in the name panel
shot editor-saved.png
click 0 -90                          # OK, then THANKS on the congratulation
click 0 -90
palette 18; palette 19               # the two editor-only pieces: no balloon gets through both
for _ in 1 2 3 4 5 6; do key Page_Up; done
shot editor-fairness.png
key ctrl+z; key ctrl+z               # undo both
key ctrl+s; sleep 0.3; click 0 -90; sleep 0.3; click 0 -90   # save over the same slot, close the notice
click -300 -870                      # PLAY: the level in the main scene
for _ in $(seq 1 20); do grep -q '"state":"Jogando"' "$log" && break; sleep 0.5; done
sleep 1
click 0 -806                         # the fan switch: on; fly until the run ends one way or the other
for _ in $(seq 1 40); do
  sleep 1
  if grep -q '"state":"Morreu"' "$log"; then
    sleep 1.5
    # No thanks, when the continue is on offer.
    [ "$(grep '"state"' "$log" | tail -1 | grep -c VerificaContinue)" = 1 ] && click 0 -150
    break
  fi
  [ "$(grep -c '"state":"TelaEntrada"' "$log")" -ge 2 ] && break            # reached the end marker
done
sleep 5
shot editor-after-play.png
grep -c '"state"' "$log" >/dev/null && grep '"state"' "$log" | tail -5
