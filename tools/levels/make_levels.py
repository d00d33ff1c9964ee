#!/usr/bin/env python3
"""Generate the Marbleflume level tables under data/ from hand-written row patterns.

Run from anywhere:  python3 tools/levels/make_levels.py  [--check]
  (no option)  write data/A, data/B, data/Normal, data/Hard, data/VeryHard, data/SuperHard
  --check      build and validate everything, write nothing

Pattern notation: one string per board row, cells separated by blanks, column 0 first.
Missing cells at the end of a row are empty. Odd rows sit half a cell to the right;
their column 10 is kept empty so that every board can be mirrored.

  .        empty cell
  0..5     plain bubble of that colour
  1/4      duet bubble, colours 1 and 4 (must differ)
  B        block                 P   blast-proof block
  H        black hole            C   cloud
Overlay suffix (only on plain, duet, B and P):
  c  chain (0)        cc  double chain (1)   g  glue (2)     w  web (3)
  i  ice (4)          #N  counter showing N (1..9, overlay N+4)
  z  lightning (14)   gc 15   gcc 16   gi 17   gw 18   cw 19   ccw 20   ci 21   cci 22

Every level is validated: 990 codes of 7 characters, every bubble connected to row 0,
every goal bubble reachable from the open board through empty cells, goal bubbles and
clouds (not sealed behind blocks or black holes), at least one goal bubble, stars ascending,
a preset colour sequence that only uses colours on the board.  Any failure stops the
script with a message and a non-zero exit code.
"""

import os
import re
import sys

ROWS, COLS = 90, 11
EMPTY = "X-1-10x"
HEADER = ["LEVEL", "CELL", "BUBBLE_COUNT", "BUBBLE_COLOR", "LEVEL_DIFFICULTY",
          "STAR_SCORE_0", "STAR_SCORE_1", "STAR_SCORE_2", "STAR_MAX", "REWARD_COIN",
          "REWARD_ITEM", "ITEM", "GROUP_COLOR", "MATCH_RATE"]

OVERLAYS = {"": -1, "c": 0, "cc": 1, "g": 2, "w": 3, "i": 4, "z": 14,
            "gc": 15, "gcc": 16, "gi": 17, "gw": 18, "cw": 19, "ccw": 20, "ci": 21, "cci": 22}
for _n in range(1, 10):
    OVERLAYS["#%d" % _n] = 4 + _n
BASES = {"B": 0, "P": 1, "H": 3, "C": 4}
TOKEN = re.compile(r"^(?:(\.)|([0-5])/([0-5])|([0-5])|([BPHC]))(cc?w|cc?i|gcc?|gi|gw|cc?|g|w|i|z|#[1-9])?$")


class LevelError(Exception):
    pass


# ---------------------------------------------------------------- cells

class Cell:
    __slots__ = ("on", "base", "over", "c0", "c1")

    def __init__(self, on=False, base=-1, over=-1, c0=0, c1=-1):
        self.on, self.base, self.over, self.c0, self.c1 = on, base, over, c0, c1

    def code(self):
        def two(v):
            return "-1" if v == -1 else "%02d" % v
        return ("O" if self.on else "X") + two(self.base) + two(self.over) + str(self.c0) + \
            ("x" if self.c1 == -1 else str(self.c1))

    def is_goal(self):
        return self.on and self.base not in (0, 1, 3, 4)

    def colours(self):
        if not self.on or self.base not in (-1, 2):
            return []
        return [self.c0] + ([self.c1] if self.base == 2 else [])

    def copy(self):
        return Cell(self.on, self.base, self.over, self.c0, self.c1)


def parse_token(tok, where):
    m = TOKEN.match(tok)
    if not m:
        raise LevelError("%s: bad cell token %r" % (where, tok))
    empty, d0, d1, plain, special, suffix = m.groups()
    over = OVERLAYS[suffix or ""]
    if empty:
        if suffix:
            raise LevelError("%s: overlay on an empty cell" % where)
        return Cell()
    if d0 is not None:
        if d0 == d1:
            raise LevelError("%s: duet with two equal colours" % where)
        return Cell(True, 2, over, int(d0), int(d1))
    if plain is not None:
        return Cell(True, -1, over, int(plain), -1)
    base = BASES[special]
    if base in (3, 4) and over != -1:
        raise LevelError("%s: black holes and clouds carry no overlay" % where)
    return Cell(True, base, over, 0, -1)


def parse_board(rows, name):
    if len(rows) > ROWS:
        raise LevelError("%s: more than %d rows" % (name, ROWS))
    board = [[Cell() for _ in range(COLS)] for _ in range(ROWS)]
    for r, line in enumerate(rows):
        toks = line.split()
        if len(toks) > COLS:
            raise LevelError("%s row %d: %d cells (max %d)" % (name, r, len(toks), COLS))
        for c, tok in enumerate(toks):
            board[r][c] = parse_token(tok, "%s row %d col %d" % (name, r, c))
        if r % 2 == 1 and board[r][10].on:
            raise LevelError("%s row %d: odd rows keep column 10 empty" % (name, r))
    return board


def neighbours(r, c):
    if r % 2 == 0:
        cand = [(r, c - 1), (r, c + 1), (r - 1, c - 1), (r - 1, c), (r + 1, c - 1), (r + 1, c)]
    else:
        cand = [(r, c - 1), (r, c + 1), (r - 1, c), (r - 1, c + 1), (r + 1, c), (r + 1, c + 1)]
    return [(a, b) for a, b in cand if 0 <= a < ROWS and 0 <= b < COLS]


# ---------------------------------------------------------------- transforms

def mirror(board):
    out = [[Cell() for _ in range(COLS)] for _ in range(ROWS)]
    for r in range(ROWS):
        for c in range(COLS):
            if r % 2 == 0:
                out[r][10 - c] = board[r][c].copy()
            elif c <= 9:
                out[r][9 - c] = board[r][c].copy()
    return out


def recolour(board, perm):
    out = [[cell.copy() for cell in row] for row in board]
    for row in out:
        for cell in row:
            if cell.on and cell.base in (-1, 2):
                cell.c0 = perm[cell.c0]
                if cell.base == 2:
                    cell.c1 = perm[cell.c1]
    return out


def add_colours(board, extra, seed):
    """Bring `extra` unused colours into the board: in every second pair of rows a colour
    of the board is replaced by one of the new ones (clusters stay together)."""
    present = sorted({x for row in board for cell in row for x in cell.colours()})
    new = [x for x in range(6) if x not in present][:extra]
    if not new:
        return [[cell.copy() for cell in row] for row in board]
    out = [[cell.copy() for cell in row] for row in board]
    for r in range(ROWS):
        if (r // 2 + seed) % 2 != 1:
            continue
        for cell in out[r]:
            if not (cell.on and cell.base in (-1, 2)):
                continue
            i = present.index(cell.c0)
            if i < len(new):
                n0 = new[i]
                if cell.base == 2 and n0 == cell.c1:
                    continue
                cell.c0 = n0
            if cell.base == 2 and cell.c1 in present:
                j = present.index(cell.c1)
                if j < len(new) and new[j] != cell.c0:
                    cell.c1 = new[j]
    return out


# ---------------------------------------------------------------- checks

def validate(board, name):
    cells = [(r, c) for r in range(ROWS) for c in range(COLS) if board[r][c].on]
    if not any(board[r][c].is_goal() for r, c in cells):
        raise LevelError("%s: no goal bubble" % name)
    for r, c in cells:
        cell = board[r][c]
        if cell.base in (3, 4) and cell.over != -1:
            raise LevelError("%s (%d,%d): overlay on black hole/cloud" % (name, r, c))
        if cell.over != -1 and cell.base not in (-1, 0, 1, 2):
            raise LevelError("%s (%d,%d): overlay on base %d" % (name, r, c, cell.base))
        if cell.base == 2 and (cell.c1 == -1 or cell.c1 == cell.c0):
            raise LevelError("%s (%d,%d): duet needs two different colours" % (name, r, c))
    # connection to the anchor row
    seen = {(0, c) for c in range(COLS) if board[0][c].on}
    todo = list(seen)
    while todo:
        r, c = todo.pop()
        for n in neighbours(r, c):
            if n not in seen and board[n[0]][n[1]].on:
                seen.add(n)
                todo.append(n)
    loose = [p for p in cells if p not in seen]
    if loose:
        raise LevelError("%s: bubbles not connected to row 0: %s" % (name, loose[:8]))
    # reachability of goal bubbles from the open board
    start = [(ROWS - 1, c) for c in range(COLS)]
    seen = set(start)
    todo = list(start)
    def passable(cell):
        return (not cell.on) or cell.is_goal() or cell.base == 4
    while todo:
        r, c = todo.pop()
        for n in neighbours(r, c):
            if n not in seen and passable(board[n[0]][n[1]]):
                seen.add(n)
                todo.append(n)
    sealed = [p for p in cells if board[p[0]][p[1]].is_goal() and p not in seen]
    if sealed:
        raise LevelError("%s: goal bubbles sealed behind blocks: %s" % (name, sealed[:8]))


def colour_groups(board):
    """Sizes of the same-colour groups of goal bubbles (a duet joins groups of both colours)."""
    seen, sizes = set(), []
    for r in range(ROWS):
        for c in range(COLS):
            cell = board[r][c]
            for col in cell.colours():
                if (r, c, col) in seen:
                    continue
                todo, n = [(r, c)], 0
                seen.add((r, c, col))
                while todo:
                    a, b = todo.pop()
                    n += 1
                    for x, y in neighbours(a, b):
                        if (x, y, col) not in seen and col in board[x][y].colours():
                            seen.add((x, y, col))
                            todo.append((x, y))
                sizes.append(n)
    return sizes


def board_colours(board):
    out = []
    for row in board:
        for cell in row:
            for x in cell.colours():
                if x not in out:
                    out.append(x)
    return out


def bottom_preset(board, length=3):
    """Colours of the lowest goal bubbles, left to right, bottom row first."""
    seq = []
    for r in range(ROWS - 1, -1, -1):
        for cell in board[r]:
            if cell.on and cell.base == -1 and cell.c0 not in seq:
                seq.append(cell.c0)
        if len(seq) >= length:
            break
    return "x" + "".join(str(x) for x in seq[:length])


def round500(v):
    return int((v + 250) // 500 * 500)


def auto_stars(goals, groups, shots):
    """Thresholds a decent player reaches: about 45 points per goal bubble (pops and drops)
    plus a share of the 500 points of each shot left at the clear."""
    est = goals * 45
    spare = max(0, shots - int(groups * 0.7))
    s0 = max(500, round500(est * 0.8 + 500))
    s1 = max(s0 + 500, round500(est + spare * 150 + 500))
    s2 = max(s1 + 500, round500(est * 1.2 + spare * 250 + 1000))
    mx = max(s2 + 1000, round500(s2 * 1.3))
    return [s0, s1, s2, mx]


# ---------------------------------------------------------------- output

def csv_field(text):
    text = str(text)
    if any(ch in text for ch in ',"\r\n'):
        return '"' + text.replace('"', '""') + '"'
    return text


def build_row(number, board, lv, name):
    validate(board, name)
    codes = [board[r][c].code() for r in range(ROWS) for c in range(COLS)]
    if len(codes) != 990 or any(len(x) != 7 for x in codes):
        raise LevelError("%s: bad cell codes" % name)
    goals = sum(1 for row in board for cell in row if cell.is_goal())
    shots = lv["shots"]
    preset = lv.get("preset") or bottom_preset(board)
    cols = board_colours(board)
    if not re.fullmatch(r"x[0-5]{0,40}", preset):
        raise LevelError("%s: bad BUBBLE_COLOR %r" % (name, preset))
    if any(int(d) not in cols for d in preset[1:]):
        raise LevelError("%s: preset %s uses a colour not on the board %s" % (name, preset, cols))
    groups = colour_groups(board)
    stars = lv.get("stars") or auto_stars(goals, len(groups), shots)
    if not (stars[0] < stars[1] < stars[2] < stars[3]):
        raise LevelError("%s: star scores not ascending %s" % (name, stars))
    if not re.fullmatch(r"x[01]{4}", lv["reward_item"]) or not re.fullmatch(r"[OX]{5}", lv["item"]):
        raise LevelError("%s: bad REWARD_ITEM/ITEM" % name)
    if not (1 <= lv["coin"] <= 10) or not (0 <= lv["difficulty"] <= 3):
        raise LevelError("%s: bad coin/difficulty" % name)
    if not (0 <= lv["match"] <= 1) or not (0 <= lv["group"] <= 999):
        raise LevelError("%s: bad match rate/group colour" % name)
    # Rough playability bound: every group needs about one shot at most, and popping
    # groups drops the bubbles hanging below them, so a board needs far fewer shots than
    # groups; fewer than half is considered unfair.
    if shots < 10 or shots * 2 < len(groups):
        raise LevelError("%s: too few shots (%d) for %d colour groups" % (name, shots, len(groups)))
    row = [number, ";".join(codes), shots, preset, lv["difficulty"], stars[0], stars[1], stars[2],
           stars[3], lv["coin"], lv["reward_item"], lv["item"], lv["group"], lv["match"]]
    bases = sorted({cell.base for rr in board for cell in rr if cell.on and cell.base != -1})
    overs = sorted({cell.over for rr in board for cell in rr if cell.on and cell.over != -1})
    info = dict(groups=len(groups), goals=goals, shots=shots, colours=len(cols), bases=bases, overs=overs,
                rows=max(r for r in range(ROWS) for c in range(COLS) if board[r][c].on) + 1,
                preset=preset, stars=stars)
    return row, info


def table_text(row):
    return ",".join(HEADER) + "\n" + ",".join(csv_field(x) for x in row) + "\n"


# ---------------------------------------------------------------- designs

def L(rows, shots, difficulty, coin, reward_item="x0000", item="OOOOO", group=0, match=0.5,
      preset=None, stars=None):
    return dict(rows=rows, shots=shots, difficulty=difficulty, coin=coin, reward_item=reward_item,
                item=item, group=group, match=match, preset=preset, stars=stars)


# Group A: the twelve hand-made levels.
A = [
    # 1: three colours, three broad bands
    L(["0 0 0 0 1 1 1 2 2 2 2",
       "0 0 0 1 1 1 2 2 2 2",
       "1 1 1 1 2 2 2 0 0 0 0",
       "1 1 1 2 2 2 0 0 0 0",
       "2 2 2 2 0 0 0 1 1 1 1",
       "2 2 2 0 0 0 1 1 1 1"],
      shots=35, difficulty=0, coin=1, item="XXXXO", group=0, match=0.5, preset="x012",
      stars=[3000, 6000, 9000, 12000]),
    # 2: three colours, a hanging chevron
    L(["0 0 1 1 2 2 2 1 1 0 0",
       "0 1 1 2 2 2 2 1 1 0",
       "2 2 0 0 1 1 1 0 0 2 2",
       "2 0 0 1 1 1 1 0 0 2",
       ". 1 1 2 2 0 2 2 1 1 .",
       ". 1 2 2 0 0 2 2 1 .",
       ". . 0 0 1 1 1 0 0 . ."],
      shots=34, difficulty=0, coin=2, item="OXXXO", group=1, match=0.5, preset="x011"),
    # 3: four colours in bricks
    L(["0 0 0 1 1 1 2 2 2 3 3",
       "0 0 0 1 1 1 2 2 2 3",
       "2 2 3 3 3 0 0 0 1 1 1",
       "2 3 3 3 0 0 0 1 1 1",
       "1 1 1 2 2 2 3 3 3 0 0",
       "1 1 1 2 2 2 3 3 3 0",
       ". 3 3 0 0 0 1 1 2 2 .",
       ". 3 0 0 0 1 1 2 2 .",
       ". . 2 2 1 . 1 3 3 . ."],
      shots=30, difficulty=0, coin=2, item="OOXXO", group=2, match=0.5, reward_item="x1000"),
    # 4: a diagonal wall of blocks, chains
    L(["0 0 0 1 1 B 2 2 3 3 3",
       "0 0 0 1 1c B 2 2 3 3",
       "2 2 3 3 B 0 0 0 1 1 1",
       "2 2c 3 3 B 0 0 1 1 1",
       "1 1 1 2 2 B 3 3 0 0 0",
       "1 1 2 2 0cc 3 3 3 0 0",
       "3 3 0 0 0 Bc 1 1 2 2 2",
       "3 0 0 0 1 1 1 2 2 2",
       ". 2 2cc 1 1 3 3 0c 0 . .",
       ". . 2 1 3 3 0 0 . ."],
      shots=30, difficulty=1, coin=3, item="OOOXO", group=3, match=0.55),
    # 5: glue, counters 1..4, blast-proof blocks
    L(["1 1 1 P 2 2 2 P 3 3 3",
       "1 1 1g 2 2 2 2 3 3 3",
       "3 3 0 0 0#4 1 1 1 2 2 2",
       "3 0 0 0 1 1 1g 2 2 2",
       "2 2 2g 3 3 P 0 0 0 1 1",
       "2 2 3 3 3 P 0 0#3 1 1",
       "0 0 1 1#2 1 2 2 3 3 3 0",
       "0 1 1 1 2 2g 3 3 0 0",
       ". 3 3 0 0 0 1 1#1 2 2 .",
       ". . 0 2 2 1 1 . . ."],
      shots=30, difficulty=1, coin=3, group=4, match=0.55),
    # 6: webs, duets, counters 5..9
    L(["0 0 0 1 1 1 2 2 2 3 3",
       "0 0 0w 1 1 1 2 2 2 3",
       "3 3 2 2 2#9 0 0 0 1 1 1",
       "3 2 2 0/2 0 0 1/0 1 1 1",
       "1 1 1 3 3 3 2 2#8 2 0 0",
       "1 1 3 3w 3 2 2 2 0 0",
       "2 2 0 0 0/3 1 1 1 3 3 3",
       "2 0#7 0 0 1 1 1 3 3 3",
       "3 3 1 1 2 2 2 0 0#6 1 1",
       ". 3 1 1 2/1 2 0 0 1 .",
       ". . 0 0 3 3#5 2 2 . . ."],
      shots=32, difficulty=1, coin=4, group=5, match=0.6, reward_item="x0100"),
    # 7: ice, lightning bubbles, clouds
    L(["0 0 0 1 1 1 2 2 2 3 3",
       "0 0i 0 1 1 1 2 2 2i 3",
       "2 2 C 3 3 3 0 0 C 1 1",
       "2 2 3 3 3 0 0 0 1 1",
       "1 1 1 2z 2 2 3 3 3 0 0",
       "1 1 2 2 2 3 3 3 0 0",
       "3 3 0 0i 0 C 1 1i 1 2 2",
       "3 0 0 0 1 1 1 2 2 2",
       "2 2 1 1 3 3z 3 0 0 1 1",
       ". 2 1 1 3 3 0 0 1 .",
       ". . 0 0 2i 2 1 1 . . ."],
      shots=32, difficulty=1, coin=4, group=6, match=0.6),
    # 8: five colours, black holes, glue with chains
    L(["0 0 0 1 1 1 2 2 2 3 3",
       "0 0 0 1 1gc 1 2 2 2 3",
       "4 4 3 3 3 H 4 4 0 0 0",
       "4 4 3 3 3 4 4 4 0 0",
       "1 1 1 2 2 2 0 0 1 1 1",
       "1 1gcc 2 2 2 0 0 3 1 1",
       "3 3 4 4 4 1 1 1 3 3 3",
       "3 3 4 4 H 1 1 2 3 3",
       "0 0 0 3 3 2gc 2 2 4 4 4",
       "0 0 3 3 2 2 2 4 4 4",
       ". 2 2 0 0 0 1 1gcc 1 4 .",
       ". . 2 0 0 1 1 . . ."],
      shots=33, difficulty=2, coin=5, group=7, match=0.65, reward_item="x0010"),
    # 9: glue with ice, glue with web, duets, blocks
    L(["0 0 0 1 1 1 2 2 2 3 3",
       "0 0 1/2 1 1 2 2 2 3 3",
       "3 3 4 4 4gi 0 0 0 1 1 1",
       "3 4 4 4 B 0 0 1 1 1",
       "1 1 1 2gw 2 B 3 3 4/0 4 4",
       "1 1 2 2 2 3 3 3 4 4",
       "4 4 0 0 0 1 1 1gi 2 2 2",
       "4 0 0 0/3 1 1 1 2 2 2",
       "2 2 3 3 3 4 4 4 0gw 0 0",
       "2 3 3 3 B 4 4 0 0 0",
       ". 1 1 2 2/4 2 3 3gi 0 1 .",
       ". . 1 2 2 3 3 1 . ."],
      shots=33, difficulty=2, coin=6, group=8, match=0.65),
    # 10: chain with web, double chain with web, lightning, blast-proof blocks
    L(["0 0 0 1 1 P 2 2 2 3 3",
       "0 0 0cw 1 1 P 2 2 3 3",
       "4 4 3 3 3 4 4 4 0 0 0",
       "4 4 3 3ccw 4 4 4z 0 0 0",
       "1 1 1 2 2 P 0 0 1 1 1",
       "1 1 2 2 2cw 0 0 3 1 1",
       "3 3 4 4z 4 1 1 1 3 3ccw 3",
       "3 3 4 4 1 1 1 2 3 3",
       "2 2cw 0 0 0 3 3 2 4 4 4",
       "2 0 0 0 3 3 2 2 4 4",
       ". 1 1 4 4ccw 2 2 0z 0 1 .",
       ". . 1 4 2 2 0 0 . ."],
      shots=33, difficulty=2, coin=7, group=9, match=0.7, reward_item="x0001"),
    # 11: chain with ice, double chain with ice, clouds, a black hole
    L(["0 0 0 1 1 1 2 2 2 3 3",
       "0 0 0 1 C 1 2 2 2 3",
       "3 3 4 4ci 4 0 0 0 1 1 1",
       "3 4 4 4 0 0 0cci 1 1 1",
       "1 1 1 2 2 H 3 3 4 4 4",
       "1 1 2ci 2 2 3 3 3 4 4",
       "4 4 0 0 0 1 1 1 2 2cci 2",
       "4 0 C 0 1 1 1 C 2 2",
       "2 2 3 3ci 3 4 4 4 0 0 0",
       "2 3 3 3 4 4 4cci 0 0 0",
       "1 1 2 2 2 0 0 0 3 3 1",
       ". 1 2 2 0 0 3 3 1 .",
       ". . 4 4 1 1 3 3 2 . ."],
      shots=35, difficulty=3, coin=8, group=10, match=0.7),
    # 12: six colours, a bit of everything
    L(["0 0 0 1 1 1 2 2 2 3 3",
       "0 0 1c 1 1 2 2 2 3cc 3",
       "4 4 5 5 5 B 0 0 1 1 1",
       "4 5 5g 5 B 0 0 1 1 1",
       "2 2 2 3 3 3 4/0 4 5 5 5",
       "2 2 3 3w 3 4 4 5 5i 5",
       "0 0 1 1 1 P 2 2 3 3 3",
       "0 1 1 1 P 2 2z 3 3 3",
       "5 5 4 4gc 4 H 1 1 0 0 0",
       "5 4 4 4 1 1 1/3 0 0#6 0",
       "3 3 2 2 2 C 5 5 4 4 4",
       "3 2 2cw 2 5 5 5 4ci 4 4",
       ". 1 1 0 0 3 3 2 2 5 .",
       ". . 1 0 3 3 2 2 . ."],
      shots=38, difficulty=3, coin=10, group=11, match=0.75, reward_item="x1100"),
]

# Group B: the same boards mirrored, with other colours, other shot counts and some rows
# taken away or added.  perm maps A's colour to B's colour.
B_VARIANTS = [
    dict(perm=[1, 2, 0, 3, 4, 5], shots=+3, preset="x120"),
    dict(perm=[2, 0, 1, 3, 4, 5], shots=+2),
    dict(perm=[3, 2, 1, 0, 4, 5], shots=0, drop_last=1),
    dict(perm=[1, 0, 3, 2, 4, 5], shots=-2),
    dict(perm=[2, 3, 0, 1, 4, 5], shots=+2, extra_rows=[". . . 3 3 0 0 1 . . .",
                                                         ". . . 3 0 0 1 . . ."]),
    dict(perm=[3, 0, 1, 2, 4, 5], shots=-1),
    dict(perm=[0, 2, 3, 1, 4, 5], shots=+2, drop_last=1),
    dict(perm=[4, 0, 1, 2, 3, 5], shots=-2),
    dict(perm=[1, 2, 3, 4, 0, 5], shots=+1, drop_last=1),
    dict(perm=[2, 4, 1, 0, 3, 5], shots=-1),
    dict(perm=[0, 3, 1, 4, 2, 5], shots=+2, drop_last=1),
    dict(perm=[5, 4, 3, 2, 1, 0], shots=-2),
]

# Daily missions: four classes of ten levels built from the boards of A, each class from a
# window of harder boards, with fewer shots and more colours as the class rises.
MISSION_CLASSES = [
    # folder, level difficulty, first board (index into A), shot change, added colours
    ("Normal", 0, 2, +3, 0),
    ("Hard", 1, 4, +2, 1),
    ("VeryHard", 2, 6, 0, 1),
    ("SuperHard", 3, 6, -1, 2),
]


def build_a(i):
    lv = A[i]
    return parse_board(lv["rows"], "A/%d" % (i + 1)), lv


def build_b(i):
    lv = dict(A[i])
    var = B_VARIANTS[i]
    rows = list(lv["rows"])
    if var.get("drop_last"):
        rows = rows[:-var["drop_last"]]
    if var.get("extra_rows"):
        rows = rows + var["extra_rows"]
    board = parse_board(rows, "B/%d" % (i + 1))
    board = recolour(mirror(board), var["perm"])
    lv["shots"] = lv["shots"] + var["shots"]
    lv["preset"] = var.get("preset")
    lv["stars"] = None if i > 0 else [3000, 6500, 10000, 13000]
    return board, lv


def build_mission(cls, n):
    folder, difficulty, first, dshots, extra = MISSION_CLASSES[cls]
    src = first + (n - 1) % 6                 # six boards per class, each used once or twice
    base = A[src]
    board = parse_board(base["rows"], "%s/%d" % (folder, n))
    if (n + cls) % 2:
        board = mirror(board)
    k = (n + cls) % 4
    board = recolour(board, [(x + k) % 6 for x in range(6)] if len(board_colours(board)) == 6
                     else [(x + k) % 5 if x < 5 else 5 for x in range(6)])
    board = add_colours(board, extra, n + cls)
    shots = base["shots"] + dshots - (1 if n > 6 else 0)
    lv = dict(base)
    lv.update(shots=shots, difficulty=difficulty, preset=None, stars=None,
              coin=min(10, 1 + cls * 2 + n // 5), reward_item="x0000", item="OOOOO",
              group=cls * 10 + n, match=round(0.5 + 0.1 * cls, 2))
    return board, lv


def all_tables():
    tables = []
    for i in range(len(A)):
        tables.append(("A", i + 1) + build_a(i))
    for i in range(len(A)):
        tables.append(("B", i + 1) + build_b(i))
    for cls in range(len(MISSION_CLASSES)):
        for n in range(1, 11):
            tables.append((MISSION_CLASSES[cls][0], n) + build_mission(cls, n))
    return tables


def main(argv):
    check_only = "--check" in argv
    root = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "data"))
    out = []
    try:
        for folder, number, board, lv in all_tables():
            name = "%s/%d" % (folder, number)
            row, info = build_row(number, board, lv, name)
            out.append((folder, number, table_text(row), info))
    except LevelError as e:
        sys.stderr.write("level check failed: %s\n" % e)
        return 1
    for folder, number, text, info in out:
        print("%-9s %2d rows=%2d groups=%2d goals=%3d shots=%2d colours=%d preset=%-5s stars=%s bases=%s overlays=%s" % (
            folder, number, info["rows"], info["groups"], info["goals"], info["shots"], info["colours"], info["preset"],
            info["stars"], info["bases"], info["overs"]))
        if not check_only:
            os.makedirs(os.path.join(root, folder), exist_ok=True)
            with open(os.path.join(root, folder, "LevelData_%d.csv" % number), "w",
                      encoding="utf-8", newline="\n") as f:
                f.write(text)
    for group in ("A", "B"):
        bases = set().union(*[set(i["bases"]) for f, n, t, i in out if f == group])
        overs = set().union(*[set(i["overs"]) for f, n, t, i in out if f == group])
        missing_b = sorted(set(range(5)) - bases)
        missing_o = sorted(set(range(23)) - overs)
        if missing_b or missing_o:
            sys.stderr.write("group %s lacks base specials %s, overlays %s\n" % (group, missing_b, missing_o))
            return 1
    print("ok: %d tables%s" % (len(out), " (checked only)" if check_only else " written to " + root))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
