#!/usr/bin/env bash
# Plays the desktop game in a real window under Xvfb with real X events (xdotool) and checks what a new
# player meets: quick clicks open the record panel every time, Escape pauses a run and the pause menu's
# QUIT GAME ends the program, and the settings screen changes a volume and a key that the next start
# still has, as it has the window's size; a second game on the same folder shows a notice that Escape
# closes; a sound server that stops answering or goes away holds nothing up. Leaves screenshots in OUT
# (default docs/screenshots). Ends with "desktop script: ok" or a line saying what failed (exit 1).
# Needs Xvfb, xdotool, xmodmap (x11-xserver-utils), ImageMagick's import and python3 (to read the preferences file).
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-docs/screenshots}
mkdir -p "$out"
data=$(mktemp -d)
log=$(mktemp)
display=:$((100 + RANDOM % 800))
game=
dotnet build src/Skyrune -c Release -v q >/dev/null
# -noreset: left with no client (a window manager stopped between steps), Xvfb starts over, and
# a client that connects meanwhile is refused.
Xvfb "$display" -screen 0 1280x1024x24 -noreset >/dev/null 2>&1 &
xvfb=$!
wm=
pa=
trap 'kill $game $wm $pa $xvfb 2>/dev/null || true; rm -rf "$data" "$log"' EXIT
export DISPLAY=$display
sleep 1

fail() { echo "desktop script: FAILED: $*"; tail -20 "$log" >&2; exit 1; }
states() { grep -c "\"state\":\"$1\"" "$log" || true; }
# Waits (10 s, or the seconds given third) for the state to have been entered N times.
wait_state() { for _ in $(seq 1 $((${3:-10} * 10))); do [ "$(states "$1")" -ge "$2" ] && return 0; sleep 0.1; done; fail "no \"$1\" number $2"; }

start() {
  : >"$log"
  # No ads between scenes here: an application id the ad network refuses makes every ad load fail.
  dotnet run --project src/Skyrune -c Release --no-build -- --data-dir "$data" --ad-app-id 'no-ads!' "$@" >"$log" 2>&1 &
  game=$!
  # Visible: the window exists, unmapped and at its first size, before the game has placed it.
  win=$(xdotool search --sync --onlyvisible --name '^Skyrune$' | head -1)
  eval "$(xdotool getwindowgeometry --shell "$win")"
  ref=1920
  place
}
# Canvas reference point (1080 wide, origin at the centre, y up) to window pixels: the view is letterboxed
# at 9:16 inside the window, whose size the game picks to fit the screen.
place() { read -r scale offx offy < <(awk -v w="$WIDTH" -v h="$HEIGHT" -v r="$ref" 'BEGIN { s = (w / 1080 < h / r) ? w / 1080 : h / r; print s, (w - 1080 * s) / 2, (h - r * s) / 2 }'); }
px() { awk -v s="$scale" -v ox="$offx" -v oy="$offy" -v r="$ref" -v x="$1" -v y="$2" 'BEGIN { printf "%d %d", ox + (x + 540) * s, oy + (r / 2 - y) * s }'; }
# A quick click: xdotool's own press and release, as close together as a fast mouse makes them.
click() { xdotool mousemove --window "$win" $(px "$1" "$2") click 1; sleep 0.3; }
key() { xdotool key "$1"; sleep 0.25; }
shot() { import -window "$win" "$out/$1"; echo "screenshot $out/$1"; }
ended() { for _ in $(seq 1 100); do kill -0 "$game" 2>/dev/null || return 0; sleep 0.1; done; return 1; }
pref() { python3 -c 'import sqlite3,sys; r=sqlite3.connect(sys.argv[1]).execute("select coalesce(text, num) from prefs where key=?", (sys.argv[2],)).fetchone(); print("" if r is None else r[0])' "$data/preferences.db" "$1"; }

# 1. A first start: the nickname, with a character the font does not have.
start
wait_state Apelido 1
sleep 1.5
# The two letters the keyboard map lacks get keys of their own first: left to xdotool, each is mapped
# only while it types it, and a game that reads the event after the map changed back reads nothing.
xmodmap -e "keycode 247 = ediaeresis" -e "keycode 248 = U1F388"; sleep 0.3
xdotool type --delay 80 'Zoë 🎈'; sleep 0.5
shot desktop-nickname-emoji.png
key Return
wait_state TelaEntrada 1
[ "$(pref Apelido)" = "Zoë 🎈" ] || fail "the nickname was stored as \"$(pref Apelido)\""

# 2. Quick clicks on Record open the score screen every time; Escape goes back.
sleep 1
for i in $(seq 1 15); do
  click 0 -520
  wait_state TelaRecord "$i"
  key Escape
  wait_state TelaEntrada $((i + 1))
done
echo "15 quick clicks, 15 score screens"

# 3. The settings screen from the title: music down twice, the fan on F, then back and QUIT.
click -200 -860
sleep 0.5
click 150 460; click 150 460
click 285 -456
key f
sleep 0.3
shot desktop-settings.png
key Escape
# The player moves and resizes the window before leaving.
xdotool windowsize --sync "$win" 450 800 windowmove --sync "$win" 120 70 2>/dev/null || xdotool windowsize "$win" 450 800 windowmove "$win" 120 70
sleep 0.5
eval "$(xdotool getwindowgeometry --shell "$win")"
place
moved="$WIDTH $HEIGHT"
click 200 -860
ended || fail "QUIT on the title did not end the game"
[ "$(pref VolumeMusica)" = 80 ] || fail "music volume stored as \"$(pref VolumeMusica)\""
[ "$(pref TeclaVentilador)" = F ] || fail "fan key stored as \"$(pref TeclaVentilador)\""

# 4. The next start keeps them and the window's size; a run, Escape pauses it, and the pause menu's
# QUIT GAME leaves.
start
wait_state TelaEntrada 1
[ "$WIDTH $HEIGHT" = "$moved" ] || fail "the window came back at $WIDTH x $HEIGHT, not at $moved"
echo "the window came back at $WIDTH x $HEIGHT"
sleep 1
click -200 -860
sleep 0.5
shot desktop-settings-kept.png
key Escape
key Return                      # Play has the focus
wait_state Jogando 1
key f                           # the fan, on its new key
sleep 1.5
key Escape
sleep 0.6
shot desktop-pause.png
key Down; key Down; key Down; key Down   # the first shows the focus; then SETTINGS, TITLE, QUIT GAME
key Return
ended || fail "QUIT GAME in the pause menu did not end the game"
wait "$game" || fail "the game ended with an error"
echo "Escape paused the run; QUIT GAME ended the program"

# 5. The shop: the new labels, and a press on a balloon the coins do not cover; Escape goes back.
start --scene CenaLoja
sleep 3
ref=2160; place                 # the shop is laid out for 18:9
click -300 -640
sleep 0.3
shot desktop-shop.png
key Escape
sleep 1
ref=1920; place
click 0 -520
wait_state TelaRecord 1         # the title's Record button: the shop was left for the title

# 6. A stop signal (a logout, a shutdown) keeps the window's size, as closing it does.
xdotool windowsize --sync "$win" 396 704 2>/dev/null || xdotool windowsize "$win" 396 704
sleep 1
kill -TERM "$game"; wait "$game" 2>/dev/null || true
[ "$(pref JanelaLargura) x $(pref JanelaAltura)" = "396 x 704" ] || fail "after SIGTERM the window's size is stored as $(pref JanelaLargura) x $(pref JanelaAltura)"
echo "SIGTERM kept the window's size"

# 7. The window's close button ends the game every time, and a stop signal ends it while minimised (a
#    window manager draws the button and minimises: openbox).
if command -v openbox >/dev/null; then
  openbox >/dev/null 2>&1 &
  wm=$!
  sleep 0.5
  for i in 1 2 3; do
    start
    wait_state TelaEntrada 1
    sleep 1
    eval "$(xdotool getwindowgeometry --shell "$win")"
    xdotool mousemove $((X + WIDTH - 11)) $((Y - 31)) click 1   # openbox's close button, at the title bar's right end
    ended || fail "the window's close button did not end the game (try $i)"
  done
  echo "the close button ended the game 3 times out of 3"
  # A stop signal ends a minimised game too (a logout with the game in the task bar).
  start
  wait_state TelaEntrada 1
  xdotool windowminimize --sync "$win"
  sleep 1
  kill -TERM "$game"
  ended || fail "SIGTERM did not end the minimised game"
  wait "$game" || fail "the minimised game ended with an error after SIGTERM"
  echo "SIGTERM ended the minimised game"
  kill "$wm" 2>/dev/null || true
fi

# 8. The first crash's notice on the title screen: the autopilot flies until a restart.
start --autopilot
wait_state Reiniciar 1 240
sleep 0.4
shot desktop-notice.png

# 9. A second game on the same folder says so in a window of its own, which Escape closes; it exits with code 3.
dotnet run --project src/Skyrune -c Release --no-build -- --data-dir "$data" >/dev/null 2>&1 &
second=$!
for _ in $(seq 1 200); do [ "$(xdotool search --onlyvisible --name '^Skyrune$' | wc -l)" -ge 2 ] && break; sleep 0.1; done
sleep 1
xdotool mousemove 640 512       # no window manager: the keys go to the window under the pointer, the newer one
key Escape
for _ in $(seq 1 100); do kill -0 "$second" 2>/dev/null || break; sleep 0.1; done
kill -0 "$second" 2>/dev/null && { kill "$second"; fail "Escape did not close the second game's notice"; }
rc=0; wait "$second" || rc=$?
[ "$rc" = 3 ] || fail "the second game on one folder ended with code $rc, not 3"
echo "a second game on the folder: a notice that Escape closed, exit code 3"

kill "$game"; wait "$game" 2>/dev/null || true
game=

# 10. A sound server that stops answering or goes away never holds the game (when PulseAudio is installed):
#     a stopped one at start, a killed one at the end of a run.
if command -v pulseaudio >/dev/null; then
  pulse=$(mktemp -d)
  pulseaudio -n --daemonize=no --exit-idle-time=-1 -L module-null-sink -L "module-native-protocol-unix socket=$pulse/native" >/dev/null 2>&1 &
  pa=$!
  export PULSE_SERVER=unix:$pulse/native
  for _ in $(seq 1 50); do [ -S "$pulse/native" ] && break; sleep 0.1; done
  kill -STOP "$pa"
  SECONDS=0
  dotnet run --project src/Skyrune -c Release --no-build -- --data-dir "$data" --frames 60 >"$log" 2>&1 || fail "the game failed beside a stopped sound server"
  [ "$SECONDS" -le 30 ] || fail "the game took $SECONDS s beside a stopped sound server"
  kill -CONT "$pa"
  echo "a stopped sound server: the game ran silent and ended after $SECONDS s"
  start
  wait_state TelaEntrada 1
  grep -q "Audio device ready" "$log" || fail "the game found no device on the sound server"
  kill "$pa"; wait "$pa" 2>/dev/null || true
  sleep 1
  kill -TERM "$game"
  ended || fail "SIGTERM did not end the game after its sound server went away"
  echo "the sound server went away: SIGTERM still ended the game"
  unset PULSE_SERVER
  rm -rf "$pulse"
  game=
fi
echo "desktop script: ok"
