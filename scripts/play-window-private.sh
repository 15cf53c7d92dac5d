#!/usr/bin/env bash
# A private room made in one real game window and joined by its id from a second window on another display, both
# reaching the match; the table screens are shot on the way (the screen, the public panel, the private panel, the
# popup with the id, the share notice, both windows at the table). Window 1 runs the embedded services, window 2
# joins it with --server. The id is read from window 1's log and typed into window 2, as a friend would type it.
# Needs: Xvfb, xdotool, ImageMagick, the .NET SDK.
# Usage: scripts/play-window-private.sh [en|ar] [1280x720|1920x1080]
# DISPLAY_NUMBER is the first of the two displays (default :121), OUT the screenshot folder.
set -euo pipefail
cd "$(dirname "$0")/.."
LANG_CODE="${1:-en}"
SIZE="${2:-1280x720}"
case "$LANG_CODE" in en|ar) ;; *) echo "the language is en or ar"; exit 2;; esac
case "$SIZE" in 1280x720) K=2;; 1920x1080) K=3;; *) echo "the size is 1280x720 or 1920x1080"; exit 2;; esac
WIDTH="${SIZE%x*}"; HEIGHT="${SIZE#*x}"
FIRST_DISPLAY="${DISPLAY_NUMBER:-121}"
OUT="${OUT:-docs/screenshots}"
mkdir -p "$OUT"
WORK="$(mktemp -d)"
RUN="private-$$"
echo "logs in $WORK"
if [ "${BUILD:-1}" != 0 ]; then
  dotnet build src/Tallomir -c Release -m:4 -v q -nologo > "$WORK/build.log" || { cat "$WORK/build.log"; exit 1; }
fi
GAME=src/Tallomir/bin/Release/net10.0/Tallomir

PIDS=(); XVFBS=()
stop() { kill "$1" 2>/dev/null || return 0; for _ in $(seq 10); do kill -0 "$1" 2>/dev/null || return 0; sleep 0.5; done; kill -9 "$1" 2>/dev/null || true; }
cleanup() { for ((i = ${#PIDS[@]} - 1; i >= 0; i--)); do stop "${PIDS[$i]}"; done; for x in "${XVFBS[@]}"; do stop "$x"; done; }
trap cleanup EXIT
for i in 0 1; do
  d=$((FIRST_DISPLAY + i))
  if [ -e "/tmp/.X11-unix/X$d" ]; then
    [ -n "${REUSE_DISPLAYS:-}" ] || { echo "display :$d is taken; set DISPLAY_NUMBER (or REUSE_DISPLAYS=1 for your own)"; exit 1; }
  else
    Xvfb ":$d" -screen 0 "${WIDTH}x${HEIGHT}x24" -nolisten tcp > "$WORK/xvfb-$i.log" 2>&1 &
    XVFBS+=($!)
  fi
done
sleep 1

NAMES=(Lina Sara)
WINDOWS=()
start_window() {   # index, extra flags...
  local i=$1; shift
  DISPLAY=":$((FIRST_DISPLAY + i))" "$GAME" --profile "$RUN-$i" --name "${NAMES[$i]}" --mute --size "$SIZE" --language "$LANG_CODE" "$@" \
    > "$WORK/game-$i.log" 2>&1 &
  PIDS+=($!)
  local w=""
  for _ in $(seq 60); do w="$(DISPLAY=":$((FIRST_DISPLAY + i))" xdotool search --pid "${PIDS[$i]}" 2>/dev/null | tail -1 || true)"; [ -n "$w" ] && break; sleep 0.5; done
  [ -n "$w" ] || { echo "window $((i + 1)) did not open"; cat "$WORK/game-$i.log"; exit 1; }
  # A window not yet mapped ignores the move: it is moved until it is in the corner the screenshots read.
  for _ in $(seq 20); do
    DISPLAY=":$((FIRST_DISPLAY + i))" xdotool windowmove "$w" 0 0
    DISPLAY=":$((FIRST_DISPLAY + i))" xdotool getwindowgeometry "$w" | grep -q "Position: 0,0" && break
    sleep 0.5
  done
  WINDOWS+=("$w")
}
start_window 0
SERVER=""
for _ in $(seq 60); do SERVER="$(grep -o 'services at http://[^ ]*' "$WORK/game-0.log" | head -1 | cut -d' ' -f3 || true)"; [ -n "$SERVER" ] && break; sleep 0.5; done
[ -n "$SERVER" ] || { echo "window 1 named no services address"; cat "$WORK/game-0.log"; exit 1; }
start_window 1 --server "$SERVER"

# Positions are given on the 1280x720 layout and scaled to the window; Arabic mirrors them.
sx() { local x=$1; [ "$LANG_CODE" = ar ] && [ "${2:-}" != fixed ] && x=$((1280 - x)); echo $((x * K / 2)); }
sy() { echo $(($1 * K / 2)); }
click() {   # index x y (layout units; x mirrored in Arabic unless "fixed")
  local D=":$((FIRST_DISPLAY + $1))"
  DISPLAY="$D" xdotool mousemove --window "${WINDOWS[$1]}" "$(sx "$2" "${4:-}")" "$(sy "$3")"; sleep 0.2
  DISPLAY="$D" xdotool mousedown 1; sleep 0.15; DISPLAY="$D" xdotool mouseup 1
}
shot() { DISPLAY=":$((FIRST_DISPLAY + $1))" import -window root -crop "${WIDTH}x${HEIGHT}+0+0" "$WORK/shot.png"; convert "$WORK/shot.png" +dither -colors 64 "PNG8:$OUT/$2-$LANG_CODE-$SIZE.png"; }
pixel() { DISPLAY=":$((FIRST_DISPLAY + $1))" import -window root -crop "1x1+$(sx "$2" fixed)+$(sy "$3")" -depth 8 rgb:- 2>/dev/null | od -An -tu1 | xargs; }
gold() { local r g b; read -r r g b <<< "$(pixel "$1" "$2" "$3")"; [ "${r:-0}" -gt 200 ] && [ "${g:-0}" -gt 140 ] && [ "${b:-255}" -lt 120 ]; }
menu_ready() { gold "$1" 470 330; }
tiles_ready() { gold "$1" 412 499 && gold "$1" 868 499; }
in_match() { local r g b; read -r r g b <<< "$(pixel "$1" 300 300)"; [ "${g:-0}" -gt $((${r:-255} + 40)) ] && [ "${g:-0}" -gt $((${b:-255} + 20)) ]; }
until_seen() {   # seconds what index
  local end=$((SECONDS + $1))
  until "$2" "$3"; do [ "$SECONDS" -lt "$end" ] || { echo "window $(($3 + 1)): no $2 within $1 s (pixel $(pixel "$3" 470 330))"; DISPLAY=":$((FIRST_DISPLAY + $3))" import -window root "$WORK/fail-$3.png"; tail -20 "$WORK/game-$3.log"; return 1; }; sleep 0.3; done
}
open_private() {   # index: Play on the main screen, then the private table's tile
  click "$1" 640 348 fixed
  until_seen 15 tiles_ready "$1"
  click "$1" 1084 499; sleep 2
}

for i in 0 1; do until_seen 120 menu_ready "$i"; done
sleep 1
# The row of tables and the public panel, in window 1.
click 0 640 348 fixed; until_seen 15 tiles_ready 0; shot 0 tables-screen
click 0 196 499; sleep 2; shot 0 tables-panel
click 0 1026 100; sleep 1
# The private panel, the room made and its id shown, then shared.
click 0 1084 499; sleep 2; shot 0 tables-private
click 0 902 484; sleep 1.5; shot 0 private-room-popup
ID="$(grep -o 'Private room id made: [0-9]*' "$WORK/game-0.log" | tail -1 | awk '{print $5}')"
[ -n "$ID" ] || { echo "no room id in window 1's log"; tail -20 "$WORK/game-0.log"; exit 1; }
echo "room id $ID"
click 0 770 516; sleep 2.5; shot 0 private-room-shared
click 0 640 480 fixed; sleep 1   # the notice's OK
[ "$(grep -c 'share: picture saved' "$WORK/game-0.log")" -ge 1 ] || { echo "the share saved no picture"; exit 1; }
click 0 510 516
until_seen 40 in_match 0
sleep 1; shot 0 private-room-waiting

# Window 2 types the id under Join, as a friend would.
open_private 1
click 1 520 600; sleep 0.5
DISPLAY=":$((FIRST_DISPLAY + 1))" xdotool type --delay 80 "$ID"; sleep 0.5
shot 1 private-room-typed
click 1 902 600
until_seen 40 in_match 1
until_seen 10 in_match 0
sleep 4
shot 0 private-room-match-w1
shot 1 private-room-match-w2
echo "PRIVATE room $ID: both windows at the table"
