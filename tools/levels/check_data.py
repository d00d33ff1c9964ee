#!/usr/bin/env python3
"""Read every table under data/ the way the game's table reader does and check it.

Run:  python3 tools/levels/check_data.py     (exit code 1 and a message on any problem)
"""

import os
import re
import sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "data"))
HEADER = ["LEVEL", "CELL", "BUBBLE_COUNT", "BUBBLE_COLOR", "LEVEL_DIFFICULTY", "STAR_SCORE_0",
          "STAR_SCORE_1", "STAR_SCORE_2", "STAR_MAX", "REWARD_COIN", "REWARD_ITEM", "ITEM",
          "GROUP_COLOR", "MATCH_RATE"]
LANGUAGES = ["한국어", "영어", "중국어(번체)", "일본어", "이탈리아어", "중국어(간체)", "독일어",
             "러시아어", "말레이어", "포르투갈어", "태국어", "아랍어", "스페인어", "인도네시아어",
             "터키어", "프랑스어", "베트남어", "힌디어"]
SPLIT = re.compile(r',(?=(?:[^"]*"[^"]*")*(?![^"]*"))')
LINES = re.compile(r"\r\n|\n\r|\n|\r")
CODE = re.compile(r"^[OX](-1|\d\d)(-1|\d\d)[0-5]([0-5]|x)$")


def value(text):
    text = text.strip('"').replace("\\n", "\n").strip('"').replace("\\", "")
    if re.fullmatch(r"[-+]?\d+", text) and -2**31 <= int(text) < 2**31:
        return int(text)
    if re.fullmatch(r"[-+]?(\d+\.?\d*|\.\d+)", text):
        return float(text)
    return text


def read(path):
    with open(path, "rb") as f:
        raw = f.read()
    if raw.startswith(b"\xef\xbb\xbf"):
        raise ValueError("byte-order mark")
    if b"\r" in raw:
        raise ValueError("CR in file (LF line ends expected)")
    if not raw.endswith(b"\n"):
        raise ValueError("last line has no line break")
    lines = LINES.split(raw.decode("utf-8"))
    if len(lines) < 2:
        return [], []
    header = SPLIT.split(lines[0])
    rows = []
    for line in lines[1:]:
        fields = SPLIT.split(line)
        if fields[0] == "":
            continue
        rows.append({header[j]: value(fields[j]) for j in range(min(len(header), len(fields)))})
    return header, rows


def neighbours(r, c):
    if r % 2 == 0:
        cand = [(r, c - 1), (r, c + 1), (r - 1, c - 1), (r - 1, c), (r + 1, c - 1), (r + 1, c)]
    else:
        cand = [(r, c - 1), (r, c + 1), (r - 1, c), (r - 1, c + 1), (r + 1, c), (r + 1, c + 1)]
    return [(a, b) for a, b in cand if 0 <= a < 90 and 0 <= b < 11]


def check_level(path):
    header, rows = read(path)
    if header != HEADER:
        raise ValueError("header %s" % header)
    if len(rows) != 1:
        raise ValueError("%d data rows" % len(rows))
    row = rows[0]
    for k in ("LEVEL", "BUBBLE_COUNT", "LEVEL_DIFFICULTY", "STAR_SCORE_0", "STAR_SCORE_1",
              "STAR_SCORE_2", "STAR_MAX", "REWARD_COIN", "GROUP_COLOR"):
        if not isinstance(row[k], int):
            raise ValueError("%s is not an integer" % k)
    if not isinstance(row["MATCH_RATE"], (int, float)) or not 0 <= row["MATCH_RATE"] <= 1:
        raise ValueError("MATCH_RATE")
    if not (row["STAR_SCORE_0"] < row["STAR_SCORE_1"] < row["STAR_SCORE_2"] < row["STAR_MAX"]):
        raise ValueError("star scores not ascending")
    if not re.fullmatch(r"x[0-5]{0,40}", str(row["BUBBLE_COLOR"])):
        raise ValueError("BUBBLE_COLOR")
    if not re.fullmatch(r"x[01]{4}", str(row["REWARD_ITEM"])) or not re.fullmatch(r"[OX]{5}", str(row["ITEM"])):
        raise ValueError("REWARD_ITEM/ITEM")
    codes = row["CELL"].split(";")
    # The board's first rows; every cell after the last code starts empty.
    if len(codes) > 990 or len(codes) % 11 != 0:
        raise ValueError("%d cell codes" % len(codes))
    cells = {}
    bases, overs, goals = set(), set(), 0
    for i, code in enumerate(codes):
        if len(code) != 7 or not CODE.match(code):
            raise ValueError("cell %d: code %r" % (i, code))
        on, base, over = code[0] == "O", int(code[1:3]), int(code[3:5])
        c0, c1 = int(code[5]), (-1 if code[6] == "x" else int(code[6]))
        if not on:
            if code != "X-1-10x":
                raise ValueError("cell %d: empty cell %r" % (i, code))
            continue
        if base not in (-1, 0, 1, 2, 3, 4) or not (-1 <= over <= 22):
            raise ValueError("cell %d: specials %r" % (i, code))
        if over != -1 and base not in (-1, 0, 1, 2):
            raise ValueError("cell %d: overlay on base %d" % (i, base))
        if base == 2 and (c1 == -1 or c1 == c0):
            raise ValueError("cell %d: duet %r" % (i, code))
        if base != 2 and c1 != -1:
            raise ValueError("cell %d: second colour on a non-duet" % i)
        if base in (0, 1, 3, 4) and c0 != 0:
            raise ValueError("cell %d: special with colour digit %d" % (i, c0))
        goals += base not in (0, 1, 3, 4)
        if base != -1:
            bases.add(base)
        if over != -1:
            overs.add(over)
        cells[(i // 11, i % 11)] = (base, c0, c1)
    if goals == 0:
        raise ValueError("no goal bubble")
    seen = {p for p in cells if p[0] == 0}
    todo = list(seen)
    while todo:
        p = todo.pop()
        for n in neighbours(*p):
            if n in cells and n not in seen:
                seen.add(n)
                todo.append(n)
    if len(seen) != len(cells):
        raise ValueError("bubbles not connected to row 0: %s" % sorted(set(cells) - seen)[:5])
    board_colours = {x for b, c0, c1 in cells.values() if b in (-1, 2) for x in (c0, c1) if x != -1}
    for d in str(row["BUBBLE_COLOR"])[1:]:
        if int(d) not in board_colours:
            raise ValueError("preset colour %s not on the board" % d)
    return bases, overs, row


def check_strings(path):
    header, rows = read(path)
    if header != ["INDEX"] + LANGUAGES:
        raise ValueError("header %s" % header)
    for i, row in enumerate(rows):
        if row["INDEX"] != i:
            raise ValueError("row %d has index %r" % (i, row["INDEX"]))
        for lang in LANGUAGES:
            if not isinstance(row.get(lang), str):
                raise ValueError("row %d %s is not text: %r" % (i, lang, row.get(lang)))
    for i in (5, 21, 27, 45, 204):
        texts = [rows[i][lang] for lang in LANGUAGES]
        if any(t.startswith("Text ") for t in texts):
            raise ValueError("row %d not translated" % i)
    if not all(rows[5][lang].endswith(" ") for lang in LANGUAGES):
        raise ValueError("row 5 must end with a blank (the level number follows directly)")
    return len(rows)


# Levels each test group ships at least.
MIN_LEVELS = 1000


def main():
    problems = 0
    coverage = {}
    folders = {"A": None, "B": None, "Normal": 10, "Hard": 10, "VeryHard": 10, "SuperHard": 10}
    for folder, count in folders.items():
        names = sorted(os.listdir(os.path.join(ROOT, folder)))
        if count is None:
            # A test group holds levels 1..N and the text table; the game counts the files minus one.
            count = len(names) - 1
            if count < MIN_LEVELS:
                print("%s: %d levels, at least %d expected" % (folder, count, MIN_LEVELS))
                problems += 1
        expect = ["LevelData_%d.csv" % n for n in range(1, count + 1)]
        if folder in ("A", "B"):
            expect.append("StringData.csv")
        if sorted(expect) != names:
            print("%s: files do not run LevelData_1 .. LevelData_%d" % (folder, count))
            problems += 1
        for n in range(1, count + 1):
            path = os.path.join(ROOT, folder, "LevelData_%d.csv" % n)
            try:
                bases, overs, row = check_level(path)
                if row["LEVEL"] != n:
                    raise ValueError("LEVEL is %r" % row["LEVEL"])
                coverage.setdefault(folder, []).append((n, sorted(bases), sorted(overs)))
            except (ValueError, KeyError, OSError) as e:
                print("%s: %s" % (path, e))
                problems += 1
        if folder in ("A", "B"):
            try:
                print("%s/StringData.csv: %d rows" % (folder, check_strings(os.path.join(ROOT, folder, "StringData.csv"))))
            except (ValueError, KeyError, OSError, IndexError) as e:
                print("%s/StringData.csv: %s" % (folder, e))
                problems += 1
    for folder in ("A", "B"):
        b = set().union(*[set(x[1]) for x in coverage.get(folder, [])])
        o = set().union(*[set(x[2]) for x in coverage.get(folder, [])])
        # Counter bubbles (5..13) are one kind whatever count they start at.
        if b != set(range(5)) or not (set(range(5)) | set(range(14, 23))) <= o or not o & set(range(5, 14)):
            print("%s: base specials %s, overlays %s do not cover all kinds" % (folder, sorted(b), sorted(o)))
            problems += 1
    for folder, items in coverage.items():
        print("%-9s %4d levels" % (folder, len(items)))
    print("problems: %d" % problems)
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
