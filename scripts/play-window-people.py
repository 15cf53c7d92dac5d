#!/usr/bin/env python3
"""Plays one person's side of a match between people in a real game window (synthetic mouse input, xdotool).

Each window of scripts/play-window-people.sh runs one of these on its own display. It looks at the screen as a
player does: it waits until the turn pointer stands over its own seat (seat view 0, always the local player),
then lifts hand cards until one lights cells and drops it on the best lit cell. Screenshots: the deal, the middle
of the match (this window's third move) and the result. The last line printed is "turns N".
"""
import importlib.util, os, sys, time

here = os.path.dirname(os.path.abspath(__file__))
found = importlib.util.spec_from_file_location("window_match", os.path.join(here, "play-window-match.py"))
m = importlib.util.module_from_spec(found)
sys.argv, argv = sys.argv[:1] + ["", ""], sys.argv
found.loader.exec_module(m)
OUT, NAME = argv[1], argv[2]
S, W, H = m.S, m.W, m.H

# Seat view 0: the picture's frame in the player's colour, the turn pointer above it (reference units).
OWN_RING, OWN_POINTER = (160, 408), (116, 330)

def my_colour(raw):
    return m.chip_colour(*m.px(raw, OWN_RING[0] * S, OWN_RING[1] * S))

def my_turn(raw):
    R, G, B = m.px(raw, OWN_POINTER[0] * S, OWN_POINTER[1] * S)
    return R > 200 and G > 160 and B < 150

def result_shown(raw, state):
    top_dim = sum(1 for c in range(10) if state[0, c] == "dim")
    R, G, B = m.px(raw, 430 * S, 490 * S)
    return top_dim >= 6 and R > 225 and G > 215 and B > 185

def main():
    shots, moves, previous, mine = set(), 0, None, None
    start = time.time()
    while time.time() - start < float(os.environ.get("MATCH_SECONDS", "1200")):
        raw = m.shot()
        state, chips = m.read_board(raw)
        if previous != state:   # a fade or an animation: look again
            previous = state
            time.sleep(0.3)
            continue
        if result_shown(raw, state) and "deal" in shots:
            time.sleep(2.5)   # the coins fly in
            m.shot(os.path.join(OUT, f"{NAME}-3-result.png"))
            print(f"turns {moves}", flush=True)
            return 0
        slots = m.hand_slots(raw)
        if "deal" not in shots and slots:
            time.sleep(1.0)
            m.shot(os.path.join(OUT, f"{NAME}-1-deal.png"))
            shots.add("deal")
            continue
        if not slots or not my_turn(raw):
            time.sleep(0.4)
            continue
        mine = mine or my_colour(raw) or "blue"
        for x in slots:
            m.drag_begin(x, m.HAND_Y * S)
            lit_state, _ = m.read_board(m.shot())
            lit = [k for k, v in lit_state.items() if v == "lit"]
            if not lit:
                m.drag_end(x, m.HAND_Y * S)
                continue
            target = max(lit, key=lambda k: (m.score(k, chips, mine), -abs(k[0] - 4.5) - abs(k[1] - 4.5)))
            m.drag_end(*m.cell_point(*target, 0.5, 0.5))
            moves += 1
            print(f"{NAME} ({mine}) move {moves}: onto cell {target}", flush=True)
            if moves == 3:
                time.sleep(1.2)
                m.shot(os.path.join(OUT, f"{NAME}-2-mid.png"))
            break
        time.sleep(0.5)
    print(f"{NAME}: the match did not end in time", file=sys.stderr)
    return 1

if __name__ == "__main__":
    sys.exit(main())
