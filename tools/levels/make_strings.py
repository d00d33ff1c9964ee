#!/usr/bin/env python3
"""Check the language table data/A/StringData.csv and copy it to data/B/StringData.csv.

Run:  python3 tools/levels/make_strings.py  [--check]

The table is edited in place (each screen fills the rows of its own range), so this script
never writes texts: it checks the A table and, without --check, copies it to B; with --check
it also fails when B differs from A.

Format: first line names the columns ("INDEX" and the 18 language columns); every later
line is one text row, numbered from 0 in file order (the INDEX field repeats that number
and keeps the first field of each line non-empty, since the reader skips a line whose
first field is empty). Texts must not read as numbers, must not contain a double quote or
a backslash (the reader strips them); a line break inside a text is written as the two
characters backslash n. Fields with a comma, or with a blank at either end, are written
between double quotes. Whether every shown row is translated is checked by the game's tests.
"""

import os
import re
import sys

LANGUAGES = ["한국어", "영어", "중국어(번체)", "일본어", "이탈리아어", "중국어(간체)", "독일어",
             "러시아어", "말레이어", "포르투갈어", "태국어", "아랍어", "스페인어", "인도네시아어",
             "터키어", "프랑스어", "베트남어", "힌디어"]


def split_fields(line):
    # The game's reader: a comma separates only when an even number of quotes follows it.
    fields, start, after = [], 0, line.count('"')
    for i, ch in enumerate(line):
        if ch == '"':
            after -= 1
        elif ch == ',' and after % 2 == 0:
            fields.append(line[start:i])
            start = i + 1
    fields.append(line[start:])
    return fields


def check_text(i, text):
    if text == "":
        return
    if '"' in text or ("\\" in text.replace("\\n", "")):
        raise ValueError("row %d: quote or stray backslash in %r" % (i, text))
    if re.fullmatch(r"\s*[-+]?\d+\s*", text) or re.fullmatch(r"\s*[-+]?\d*\.\d+\s*", text):
        raise ValueError("row %d: text reads as a number: %r" % (i, text))


def check(text):
    lines = text.split("\n")
    if lines and lines[-1] == "":
        lines.pop()
    if split_fields(lines[0]) != ["INDEX"] + LANGUAGES:
        raise ValueError("header is not INDEX and the 18 language columns")
    for n, line in enumerate(lines[1:]):
        fields = split_fields(line)
        if len(fields) != 1 + len(LANGUAGES):
            raise ValueError("row %d: %d fields" % (n, len(fields)))
        if fields[0] != str(n):
            raise ValueError("line %d: INDEX %r, expected %d" % (n + 2, fields[0], n))
        for f in fields[1:]:
            inner = f[1:-1] if len(f) >= 2 and f[0] == '"' and f[-1] == '"' else f
            check_text(n, inner)
    return len(lines) - 1


def main(argv):
    root = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "data"))
    a_path, b_path = (os.path.join(root, g, "StringData.csv") for g in ("A", "B"))
    with open(a_path, encoding="utf-8") as f:
        text = f.read()
    try:
        rows = check(text)
    except ValueError as e:
        sys.stderr.write("string table check failed: %s\n" % e)
        return 1
    if "--check" in argv:
        with open(b_path, encoding="utf-8") as f:
            if f.read() != text:
                sys.stderr.write("string table check failed: B/StringData.csv differs from A\n")
                return 1
    else:
        with open(b_path, "w", encoding="utf-8", newline="\n") as f:
            f.write(text)
    print("ok: %d rows, %d languages" % (rows, len(LANGUAGES)))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
