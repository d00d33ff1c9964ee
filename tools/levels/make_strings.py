#!/usr/bin/env python3
"""Write the language table data/A/StringData.csv and data/B/StringData.csv (same content).

Run:  python3 tools/levels/make_strings.py  [--check]

Format: first line names the columns ("INDEX" and the 18 language columns); every later
line is one text row, numbered from 0 in file order (the INDEX field repeats that number
and keeps the first field of each line non-empty, since the reader skips a line whose
first field is empty). Texts must not read as numbers, must not contain a double quote or
a backslash (the reader strips them); a line break inside a text is written as the two
characters backslash n. Fields with a comma, or with a blank at either end, are written
between double quotes.
"""

import os
import re
import sys

LANGUAGES = ["한국어", "영어", "중국어(번체)", "일본어", "이탈리아어", "중국어(간체)", "독일어",
             "러시아어", "말레이어", "포르투갈어", "태국어", "아랍어", "스페인어", "인도네시아어",
             "터키어", "프랑스어", "베트남어", "힌디어"]
ROW_COUNT = 260

# Rows with a fixed meaning; texts in the order of LANGUAGES.
TEXTS = {
    # caption before the level number (the number follows directly, hence the blank)
    5: ["레벨 ", "Level ", "關卡 ", "レベル ", "Livello ", "关卡 ", "Level ", "Уровень ",
        "Tahap ", "Nível ", "ด่าน ", "المستوى ", "Nivel ", "Level ", "Seviye ", "Niveau ",
        "Màn ", "स्तर "],
    # daily bonus ready to collect
    21: ["지금 받기!", "Collect now!", "立即領取！", "今すぐ受け取る！", "Ritira ora!", "立即领取！",
         "Jetzt abholen!", "Забрать сейчас!", "Tuntut sekarang!", "Resgatar agora!", "รับเลย!",
         "اجمع الآن!", "¡Recoger ahora!", "Klaim sekarang!", "Şimdi al!", "Récupérez maintenant !",
         "Nhận ngay!", "अभी लें!"],
    # fortune wheel ready to spin
    27: ["지금 돌리기!", "Spin now!", "立即轉動！", "今すぐ回す！", "Gira ora!", "立即转动！",
         "Jetzt drehen!", "Крутить сейчас!", "Putar sekarang!", "Girar agora!", "หมุนเลย!",
         "أدر الآن!", "¡Girar ahora!", "Putar sekarang!", "Şimdi çevir!", "Tournez maintenant !",
         "Quay ngay!", "अभी घुमाएँ!"],
    # score caption (": " and the score follow)
    45: ["점수", "Score", "分數", "スコア", "Punteggio", "分数", "Punktzahl", "Счёт", "Markah",
         "Pontuação", "คะแนน", "النتيجة", "Puntuación", "Skor", "Puan", "Score", "Điểm", "स्कोर"],
    # level line of the clear window of a daily mission
    204: ["일일 미션", "Daily Mission", "每日任務", "デイリーミッション", "Missione giornaliera",
          "每日任务", "Tägliche Mission", "Ежедневное задание", "Misi Harian", "Missão diária",
          "ภารกิจประจำวัน", "المهمة اليومية", "Misión diaria", "Misi Harian", "Günlük Görev",
          "Mission quotidienne", "Nhiệm vụ hằng ngày", "दैनिक मिशन"],
}


def placeholder(i):
    return ["Text %d" % i] * len(LANGUAGES)


def field(text):
    if any(ch in text for ch in ',"\r\n') or text != text.strip():
        return '"' + text.replace('"', '""') + '"'
    return text


def check_text(i, text):
    if text == "":
        return
    if '"' in text or ("\\" in text.replace("\\n", "")):
        raise ValueError("row %d: quote or stray backslash in %r" % (i, text))
    if re.fullmatch(r"\s*[-+]?\d+\s*", text) or re.fullmatch(r"\s*[-+]?\d*\.\d+\s*", text):
        raise ValueError("row %d: text reads as a number: %r" % (i, text))


def build():
    lines = [",".join(["INDEX"] + LANGUAGES)]
    for i in range(ROW_COUNT):
        texts = TEXTS.get(i, placeholder(i))
        if len(texts) != len(LANGUAGES):
            raise ValueError("row %d: %d texts" % (i, len(texts)))
        for t in texts:
            check_text(i, t)
        lines.append(",".join([str(i)] + [field(t) for t in texts]))
    return "\n".join(lines) + "\n"


def main(argv):
    root = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "data"))
    try:
        text = build()
    except ValueError as e:
        sys.stderr.write("string table check failed: %s\n" % e)
        return 1
    if "--check" not in argv:
        for group in ("A", "B"):
            os.makedirs(os.path.join(root, group), exist_ok=True)
            with open(os.path.join(root, group, "StringData.csv"), "w", encoding="utf-8", newline="\n") as f:
                f.write(text)
    print("ok: %d rows, %d languages" % (ROW_COUNT, len(LANGUAGES)))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
