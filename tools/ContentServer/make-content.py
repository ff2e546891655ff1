#!/usr/bin/env python3
"""Writes the content server's default folder: the constants document and the message pictures.

Everything is drawn here from plain shapes, so the pictures are ours; run it again after a change.
"""
import json
import math
import pathlib
import struct
import zlib

HERE = pathlib.Path(__file__).resolve().parent / "content"
W, H = 400, 300


def png(path, pixel):
    rows = bytearray()
    for y in range(H):
        rows.append(0)
        for x in range(W):
            rows.extend(pixel(x, y))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 2, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    path.write_bytes(data)


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(3))


def road(x, y, sky_top, sky_low):
    """A road running to the horizon under a sky; the base of every picture."""
    horizon = H * 0.55
    if y < horizon:
        return mix(sky_top, sky_low, y / horizon)
    t = (y - horizon) / (H - horizon)
    half = 8 + t * W * 0.42
    dx = abs(x - W / 2)
    if dx > half:
        return mix((40, 90, 50), (25, 60, 35), t)
    if dx < 2 + t * 6 and int(math.sqrt(t) * 14) % 2 == 0:
        return (245, 215, 90)
    return mix((70, 72, 80), (45, 46, 52), t)


def festival(x, y):
    base = road(x, y, (255, 140, 60), (255, 210, 120))
    # Fireworks: rings of sparks over the horizon.
    for cx, cy, r, color in ((110, 70, 45, (255, 255, 255)), (290, 60, 38, (255, 240, 120)), (205, 110, 28, (255, 120, 170))):
        d = math.hypot(x - cx, y - cy)
        angle = math.atan2(y - cy, x - cx)
        if abs(d - r) < 2.5 and int((angle + math.pi) / (2 * math.pi) * 24) % 2 == 0:
            return color
    return base


def prize_car(x, y):
    base = road(x, y, (40, 70, 140), (120, 170, 230))
    # A car seen from behind on the road: body, roof, window and two lamps.
    if 140 <= x <= 260 and 190 <= y <= 240:
        if (150 <= x <= 170 or 230 <= x <= 250) and 205 <= y <= 215:
            return (230, 40, 40)
        return (220, 180, 40)
    if 160 <= x <= 240 and 160 <= y < 190:
        return (150, 200, 230) if 168 <= x <= 232 and 166 <= y <= 185 else (200, 160, 30)
    if (145 <= x <= 165 or 235 <= x <= 255) and 240 < y <= 255:
        return (20, 20, 20)
    # A star over it: the prize.
    d = math.hypot(x - 200, y - 80)
    angle = math.atan2(y - 80, x - 200)
    if d < 22 + 12 * math.cos(5 * angle):
        return (255, 220, 60)
    return base


def news(x, y):
    base = road(x, y, (20, 30, 60), (90, 60, 110))
    # A lit billboard by the road.
    if 230 <= x <= 360 and 60 <= y <= 140:
        if 240 <= x <= 350 and 70 <= y <= 130:
            return (250, 250, 235) if (y - 70) % 18 < 8 and x < 350 - (y // 18) * 12 else (60, 110, 200)
        return (30, 30, 35)
    if 290 <= x <= 300 and 140 < y <= 175:
        return (30, 30, 35)
    return base


def welcome(x, y):
    base = road(x, y, (60, 120, 200), (255, 190, 120))
    # The sun rising at the end of the road.
    if math.hypot(x - 200, y - 165) < 40 and y < 165:
        return (255, 230, 150)
    return base


def race(x, y):
    base = road(x, y, (30, 40, 80), (200, 110, 80))
    # A chequered flag on a pole.
    if 118 <= x <= 122 and 40 <= y <= 200:
        return (200, 200, 210)
    if 122 < x <= 242 and 40 <= y <= 120:
        return (250, 250, 250) if ((x - 122) // 20 + (y - 40) // 20) % 2 == 0 else (20, 20, 20)
    return base


def notification(title, text, intent, fire, repeat=None, link=None, one_time=False):
    return {
        "Title": title, "Text": text, "SmallIcon": "icon_small", "LargeIcon": "icon_large", "IntentData": intent,
        "FireTime": dict(zip("xyz", fire)), "Repeatable": repeat is not None,
        "RepeatTime": dict(zip("xyz", repeat or (0, 0, 0))), "OpenLink": link is not None, "Link": link or "", "OneTime": one_time,
    }


def reward(score, title, coins, car=None):
    return {"RequiredScore": score, "RewardTitle": title, "MoneyAmount": coins, "CarReward": car is not None, "CarIndex": car or 0}


CONSTANTS = {
    "In_AppMessage": [
        {"Title": "جشنوارهٔ تابستان", "ImageURL": "pictures/festival.png",
         "Message": "تا پایان هفته جایزهٔ مسابقه‌ها بیشتر است: نفر اول ۲۰۰۰ سکه می‌گیرد!",
         "ButtonTitle": "عالی", "HaveLink": False, "URL": ""},
        {"Title": "خودروی جایزه", "ImageURL": "pictures/prize-car.png",
         "Message": "با ۶۰۰ امتیاز، خودروی پرستو را از جدول جایزه‌ها رایگان بگیرید.",
         "ButtonTitle": "فهمیدم", "HaveLink": False, "URL": ""},
        {"Title": "خبرهای خیابان", "ImageURL": "pictures/news.png",
         "Message": "خبرهای تازه و به‌روزرسانی‌های بازی را در سایت خیابان بخوانید.",
         "ButtonTitle": "رفتن به سایت", "HaveLink": True, "URL": "https://www.example.org/khiaban"},
    ],
    "Notifications": [
        notification("باک پر است", "خودروی شما آماده است؛ برای یک دور در شهر برگردید.", "fuel", (2, 0, 0), repeat=(24, 0, 0)),
        notification("جشنوارهٔ تابستان", "جایزهٔ مسابقه‌ها این هفته بیشتر است!", "festival", (0, 30, 0),
                     link="https://www.example.org/khiaban/festival", one_time=True),
        notification("جایزهٔ امتیاز", "امتیازهای خود را در جدول جایزه‌ها ببینید.", "rewards", (8, 0, 0)),
    ],
    "RewardsTable": [
        reward(100, "۵۰۰ سکه", 500),
        reward(300, "۱۵۰۰ سکه", 1500),
        reward(600, "خودروی پرستو", 0, car=2),
        reward(1000, "۴۰۰۰ سکه", 4000),
        reward(2000, "خودروی طوفان", 2000, car=5),
        reward(4000, "۱۵۰۰۰ سکه", 15000),
    ],
    "RaceRewardsBaseOnPostions": [2000, 1300, 900, 500, 250],
    "RaceScoreBaseOnPositions": [60, 40, 28, 16, 6],
    "RewardForTimeRace": 400,
    "ScoreBaseRemainingCoin": 80,
}


def main():
    pictures = HERE / "pictures"
    pictures.mkdir(parents=True, exist_ok=True)
    png(pictures / "festival.png", festival)
    png(pictures / "prize-car.png", prize_car)
    png(pictures / "news.png", news)
    png(pictures / "welcome.png", welcome)
    png(pictures / "race.png", race)
    # The text before the first marker is a piece of its own that carries no record: a note to whoever edits it.
    document = ("Khiaban remote constants. Edit the JSON after the markers; keep the markers as they are.\n"
                "(Quor_JsonData)(Constant_Values)" + json.dumps(CONSTANTS, ensure_ascii=False, separators=(",", ":")))
    (HERE / "constants.txt").write_text(document, encoding="utf-8")


if __name__ == "__main__":
    main()
