#!/usr/bin/env python3
"""Writes session.input: a scripted play session through every screen of the game.

Screen points are window pixels of a 1280x720 window, origin bottom left (world x, y -> 640 + 72x, 360 + 72y).
Run it again after moving a button in a scene; run.sh plays the session and saves the screenshots.
"""
import math

lines = []
def at(frame, x, y, down, keys="-"):
    lines.append(f"{frame} {x:.0f} {y:.0f} {1 if down else 0} {keys}")
def click(frame, x, y, note):
    lines.append(f"# {note}")
    at(frame, x, y, True)
    at(frame + 2, x, y, False)
def shot(frame, name):
    lines.append(f"{frame} shot {name}.png")
def command(frame, text):
    lines.append(f"{frame} {text}")
def circles(start, end, cx, cy, radius, period):
    """Steer with the mouse held: the pointer goes round a circle, so the ship circles the core."""
    for f in range(start, end):
        a = 2 * math.pi * (f - start) / period
        at(f, cx + radius * math.cos(a), cy + radius * math.sin(a), True)
    at(end, cx, cy, False)

lines.append("# Coreline play session: stage select, customization, settings, both stages, pause, death, retry, home, language.")
at(1, 640, 360, False)
shot(60, "01-stage-select")
click(70, 561, 50, "the character page")
shot(100, "02-character")
click(110, 827, 306, "the magenta colour")
shot(140, "03-colour-chosen")
click(150, 719, 50, "the settings page")
shot(158, "04-settings")
click(160, 1014, 565, "the accessibility panel")
click(172, 862, 547, "screen flash off")
shot(190, "04b-accessibility")
click(196, 733, 547, "screen flash on again")
click(202, 40, 360, "close the panel: a press outside it")
click(210, 402, 50, "back to the map page")
click(230, 971, 234, "start Cyberpunk")
circles(260, 314, 640, 360, 230, 150)
click(320, 1222, 659, "pause")
shot(345, "06-pause")
click(355, 640, 439, "resume")
command(370, "debug spawn 0 0")
command(371, "debug spawn 0 1")
command(372, "debug spawn 1 2")
command(373, "debug spawn 1 3")
circles(380, 600, 640, 360, 230, 150)
shot(450, "05-cyberpunk")
shot(1800, "07-death")
click(1810, 503, 245, "retry")
shot(1900, "08-retry")
click(1910, 1222, 659, "pause")
click(1930, 766, 346, "home from the pause panel")
command(2000, "debug counter Hold_Cyberpunk 2")
click(2010, 431, 191, "the next map: Flame, now open")
shot(2040, "09-flame-open")
click(2050, 971, 234, "start Flame")
command(2070, "debug spawn 1 0")
command(2100, "debug spawn 0 1")
command(2110, "debug spawn 0 3")
shot(2140, "10-flame")
circles(2180, 2500, 640, 360, 250, 170)
command(3300, "debug hp 0")
shot(3400, "11-flame-death")
click(3410, 777, 245, "home from the death screen")
click(3500, 719, 50, "the settings page")
click(3520, 1014, 479, "the language list")
click(3540, 1014, 320, "English")
shot(3570, "12-english-settings")
click(3580, 402, 50, "the map page in English")
shot(3610, "13-english-map")
command(3620, "quit")

with open("session.input", "w") as f:
    f.write("\n".join(lines) + "\n")
