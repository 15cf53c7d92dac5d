#!/usr/bin/env bash
# Two, three or four people play one whole match against each other, each in a real game window on a display of
# its own (Xvfb), driven by synthetic mouse input (xdotool) through the menu to the same table, exactly as the
# README says: window 1 runs the embedded services, the others join it with --server and a profile of their own.
# Saves screenshots of every window at the deal, in the middle of the match and at the result, and prints
# "PEOPLE windows played N turns to the result" last; exits 0 only then.
# Needs: Xvfb, xdotool, ImageMagick (apt-get install -y xvfb xdotool imagemagick), python3, the .NET SDK.
# Usage: scripts/play-window-people.sh PEOPLE [en|ar]        PEOPLE is 2, 3 or 4
# DISPLAY_NUMBER is the first of the PEOPLE displays (default :111 up), OUT the screenshot folder; the services
# listen on a free port that the system picks, so runs side by side need only displays apart.
set -euo pipefail
cd "$(dirname "$0")/.."
PEOPLE="${1:?usage: scripts/play-window-people.sh PEOPLE [en|ar]}"
LANG_CODE="${2:-en}"
case "$PEOPLE" in 2|3|4) ;; *) echo "PEOPLE is 2, 3 or 4"; exit 2;; esac
case "$LANG_CODE" in en|ar) ;; *) echo "the language is en or ar"; exit 2;; esac
export WIDTH=1280 HEIGHT=720
FIRST_DISPLAY="${DISPLAY_NUMBER:-111}"
OUT="${OUT:-docs/screenshots}"
mkdir -p "$OUT"
WORK="$(mktemp -d)"
RUN="people-$$"
echo "logs in $WORK"

# BUILD=0 plays the build that is there (several runs at once share one build).
if [ "${BUILD:-1}" != 0 ]; then
  dotnet build src/Tallomir -c Release -m:4 -v q -nologo > "$WORK/build.log" || { cat "$WORK/build.log"; exit 1; }
fi
GAME=src/Tallomir/bin/Release/net10.0/Tallomir

PIDS=(); XVFBS=(); PLAYERS=()
stop() {   # a window in a match asks before it quits; it gets five seconds, then is ended
  kill "$1" 2>/dev/null || return 0
  for _ in $(seq 10); do kill -0 "$1" 2>/dev/null || return 0; sleep 0.5; done
  kill -9 "$1" 2>/dev/null || true
}
cleanup() {
  for p in "${PLAYERS[@]}"; do kill "$p" 2>/dev/null || true; done
  for ((i = ${#PIDS[@]} - 1; i >= 0; i--)); do stop "${PIDS[$i]}"; done
  for x in "${XVFBS[@]}"; do stop "$x"; done
}
trap cleanup EXIT

NAMES=(Lina Sara Omar Yara)
WINDOWS=()
for ((i = 0; i < PEOPLE; i++)); do
  d=$((FIRST_DISPLAY + i))
  if [ -e "/tmp/.X11-unix/X$d" ]; then echo "display :$d is taken; set DISPLAY_NUMBER"; exit 1; fi
  Xvfb ":$d" -screen 0 "${WIDTH}x${HEIGHT}x24" -nolisten tcp > "$WORK/xvfb-$i.log" 2>&1 &
  XVFBS+=($!)
done
sleep 1

start_window() {   # index, extra flags...
  local i=$1; shift
  DISPLAY=":$((FIRST_DISPLAY + i))" "$GAME" --profile "$RUN-$i" --name "${NAMES[$i]}" --mute --size "${WIDTH}x${HEIGHT}" \
    --language "$LANG_CODE" "$@" > "$WORK/game-$i.log" 2>&1 &
  PIDS+=($!)
  local w=""
  for _ in $(seq 60); do w="$(DISPLAY=":$((FIRST_DISPLAY + i))" xdotool search --pid "${PIDS[$i]}" 2>/dev/null | tail -1 || true)"; [ -n "$w" ] && break; sleep 0.5; done
  [ -n "$w" ] || { echo "window $((i + 1)) did not open"; cat "$WORK/game-$i.log"; exit 1; }
  DISPLAY=":$((FIRST_DISPLAY + i))" xdotool windowmove "$w" 0 0
  WINDOWS+=("$w")
}

# Window 1 carries the services; its first line names their address.
start_window 0
SERVER=""
for _ in $(seq 60); do SERVER="$(grep -o 'services at http://[^ ]*' "$WORK/game-0.log" | head -1 | cut -d' ' -f3 || true)"; [ -n "$SERVER" ] && break; sleep 0.5; done
[ -n "$SERVER" ] || { echo "window 1 named no services address"; cat "$WORK/game-0.log"; exit 1; }
echo "services at $SERVER"
for ((i = 1; i < PEOPLE; i++)); do start_window "$i" --server "$SERVER"; done
click() {   # index x y
  local D=":$((FIRST_DISPLAY + $1))"
  DISPLAY="$D" xdotool mousemove --window "${WINDOWS[$1]}" "$2" "$3"; sleep 0.2
  DISPLAY="$D" xdotool mousedown 1; sleep 0.15; DISPLAY="$D" xdotool mouseup 1
}
pixel() {   # index x y: "R G B" of one screen pixel
  DISPLAY=":$((FIRST_DISPLAY + $1))" import -window root -crop "1x1+$2+$3" -depth 8 rgb:- 2>/dev/null | od -An -tu1 | xargs
}
# What a player sees, read from a pixel or two: the main screen's gold Play button, the table tile's gold button,
# the table panel's dark blue face, the green of the match screen.
gold() { local r g b; read -r r g b <<< "$(pixel "$1" "$2" "$3")"; [ "${r:-0}" -gt 200 ] && [ "${g:-0}" -gt 140 ] && [ "${b:-255}" -lt 120 ]; }
menu_ready() { gold "$1" 470 330; }
tile_ready() { gold "$1" $((X - 90)) 490; }
panel_open() {
  local r g b r2 g2 b2
  read -r r g b <<< "$(pixel "$1" 300 150)"; read -r r2 g2 b2 <<< "$(pixel "$1" 980 150)"
  [ "${r:-99}" -lt 40 ] && [ "${b:-0}" -gt "${r:-99}" ] && [ "${r2:-99}" -lt 40 ] && [ "${b2:-0}" -gt "${r2:-99}" ]
}
in_match() { local r g b; read -r r g b <<< "$(pixel "$1" 300 300)"; [ "${g:-0}" -gt $((${r:-255} + 40)) ] && [ "${g:-0}" -gt $((${b:-255} + 20)) ]; }
until_seen() {   # seconds what index: waits until the window shows it
  local end=$((SECONDS + $1))
  until "$2" "$3"; do [ "$SECONDS" -lt "$end" ] || { echo "window $(($3 + 1)): no $2 within $1 s"; return 1; }; sleep 0.3; done
}
open_panel() {   # index: Play on the main screen shows the row of tables; the tile's button opens the table panel
  click "$1" 640 348
  until_seen 15 tile_ready "$1"
  click "$1" "$X" 499
  until_seen 15 panel_open "$1" > /dev/null && return 0
  tile_ready "$1" && ! panel_open "$1" && click "$1" "$X" 499
  until_seen 15 panel_open "$1"
  sleep 1.5   # the panel reads the balance under the loading ring first
}
# The four table kinds side by side, read right to left in Arabic: 1 vs 1, 1 vs 1 vs 1, 2 vs 2, private.
case "$PEOPLE" in 2) X=196;; 3) X=492;; 4) X=788;; esac
if [ "$LANG_CODE" = ar ]; then X=$((1280 - X)); fi
# Splash, version check, guest sign-in: each window is on the main screen once its Play button shows.
for ((i = 0; i < PEOPLE; i++)); do until_seen 120 menu_ready "$i"; done
sleep 1   # the menu's own fade
for ((i = 0; i < PEOPLE; i++)); do DISPLAY=":$((FIRST_DISPLAY + i))" import -window root "$OUT/people-$PEOPLE-$LANG_CODE-w$((i + 1))-0-menu.png"; done
for ((i = 0; i < PEOPLE; i++)); do open_panel "$i"; done
sleep 0.5   # the panel's own fade
# Window 1 opens the table; the others press Play once it is in its room, so that the room is in their lobby,
# well within its 5 s wait for people.
click 0 640 592
until_seen 60 in_match 0
sleep 0.5
CLICKS=()
for ((i = 1; i < PEOPLE; i++)); do click "$i" 640 592 & CLICKS+=($!); done
for c in "${CLICKS[@]}"; do wait "$c"; done
for ((i = 1; i < PEOPLE; i++)); do until_seen 60 in_match "$i"; done

for ((i = 0; i < PEOPLE; i++)); do
  DISPLAY=":$((FIRST_DISPLAY + i))" WINDOW="${WINDOWS[$i]}" python3 scripts/play-window-people.py "$OUT" "people-$PEOPLE-$LANG_CODE-w$((i + 1))" \
    > "$WORK/player-$i.log" 2>&1 &
  PLAYERS+=($!)
done
ok=1; turns=0
for ((i = 0; i < PEOPLE; i++)); do
  if ! wait "${PLAYERS[$i]}"; then ok=0; echo "window $((i + 1)) did not reach the result:"; tail -5 "$WORK/player-$i.log"; tail -20 "$WORK/game-$i.log"; fi
  t="$(grep -o '^turns [0-9]*' "$WORK/player-$i.log" | cut -d' ' -f2 || true)"
  turns=$((turns + ${t:-0}))
done
PLAYERS=()
for f in "$OUT"/people-"$PEOPLE-$LANG_CODE"-w*.png; do convert "$f" +dither -colors 128 "PNG8:$f"; done   # small files
[ "$ok" = 1 ] || { echo "the match between $PEOPLE windows did not reach its result"; exit 1; }
# One table of people: a window that came too late sits at a table of its own, filled with bots, which play.
for ((i = 0; i < PEOPLE; i++)); do
  if grep -q '^bot .* plays ' "$WORK/game-$i.log"; then echo "window $((i + 1)) played bots, not the others"; exit 1; fi
done
echo "$PEOPLE windows played $turns turns to the result"
