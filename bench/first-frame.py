#!/usr/bin/env python3
"""Start to first frame seen, timed apart from the table (bench/Ludo.Bench/Table.cs) by the same method.

From just before the process is started to the first poll (every millisecond, Xlib's XGetImage) at which an
8 x 8 patch at the screen's centre shows a pixel that is neither the empty screen's nor black; then the process
is killed and the screen left to empty again. Programs alternate, one start each a round.

usage: bench/first-frame.py ROUNDS PROGRAM... (a program is a command line in one argument, e.g.
       "artifacts/publish/linux-x64/Ludo" or "dotnet bench/Ludo.Bench/bin/Release/net10.0/Ludo.Bench.dll window-run")
Run under an X server with nothing else on it: xvfb-run -a -s "-screen 0 1920x1200x24" bench/first-frame.py ...
"""
import ctypes
import shlex
import statistics
import subprocess
import sys
import time

x11 = ctypes.CDLL("libX11.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
x11.XDefaultRootWindow.restype = ctypes.c_ulong
x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
x11.XGetImage.restype = ctypes.c_void_p
x11.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint, ctypes.c_ulong, ctypes.c_int]
x11.XGetPixel.restype = ctypes.c_ulong
x11.XGetPixel.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int]
x11.XDestroyImage.argtypes = [ctypes.c_void_p]
x11.XDisplayWidth.argtypes = [ctypes.c_void_p, ctypes.c_int]
x11.XDisplayHeight.argtypes = [ctypes.c_void_p, ctypes.c_int]

SIDE = 8
ALL_PLANES = 0xFFFFFFFF
Z_PIXMAP = 2

display = x11.XOpenDisplay(None)
if not display:
    sys.exit("first-frame: no X display")
root = x11.XDefaultRootWindow(display)
cx, cy = x11.XDisplayWidth(display, 0) // 2, x11.XDisplayHeight(display, 0) // 2


def patch():
    image = x11.XGetImage(display, root, cx, cy, SIDE, SIDE, ALL_PLANES, Z_PIXMAP)
    try:
        return [x11.XGetPixel(image, x, y) & 0xFFFFFF for y in range(SIDE) for x in range(SIDE)]
    finally:
        x11.XDestroyImage(image)


def drawn(empty, now):
    return any(p != 0 and p != e for p, e in zip(now, empty))


def first_seen(command, empty):
    start = time.perf_counter()
    process = subprocess.Popen(shlex.split(command), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        while not drawn(empty, patch()):
            if process.poll() is not None or time.perf_counter() - start > 15:
                raise RuntimeError(f"{command}: no frame at the screen's centre")
            time.sleep(0.001)
        return (time.perf_counter() - start) * 1000
    finally:
        process.kill()
        process.wait()
        for _ in range(1000):
            if not drawn(empty, patch()):
                break
            time.sleep(0.002)


def main():
    rounds, programs = int(sys.argv[1]), sys.argv[2:]
    empty = patch()
    for command in programs:  # one untimed start of each warms the disk cache
        first_seen(command, empty)
    times = [[] for _ in programs]
    for _ in range(rounds):
        for i, command in enumerate(programs):
            times[i].append(first_seen(command, empty))
    base = statistics.median(times[0])
    for command, t in zip(programs, times):
        ratios = sorted(a / b for a, b in zip(t, times[0]))
        print(f"{statistics.median(t):7.1f} ms ({min(t):.1f}-{max(t):.1f})  {statistics.median(t) / base:.2f} x "
              f"(rounds {ratios[0]:.2f}-{ratios[-1]:.2f})  {command}")


main()
