#!/usr/bin/python3
"""OpenCV's times for the page rectifier's stages, on the same machine, for side-by-side figures.

Times cv2.warpPerspective (nearest neighbour) of a 4032x3024 RGBA photo into a 2048x1280 page, cv2.rotate by a
quarter turn of a 12 MP RGBA photo, cv2.imencode of the 2048x1280 result as PNG (OpenCV's defaults), with 15
threads and with 1, and cv2.imdecode of the benchmarks' 12 MP JPEG photo (as stored, and turned by its EXIF
orientation). Prints the PNG sizes beside our writer's file of the same page and checks that this file decodes to
OpenCV's pixels. Uses the benchmarks' cached fixture files when they exist. Run with Debian's python3-opencv:
    /usr/bin/python3 bench/opencv_reference.py
"""
import os
import statistics
import tempfile
import time

import cv2
import numpy as np


def median_ms(action, repeats):
    action()
    times = []
    for _ in range(repeats):
        start = time.perf_counter()
        action()
        times.append((time.perf_counter() - start) * 1000.0)
    return statistics.median(times)


def photo():
    path = os.path.join(tempfile.gettempdir(), "zorvalide-bench-page-landscape-1280.png")
    if os.path.exists(path):
        image = cv2.imread(path, cv2.IMREAD_UNCHANGED)
        if image is not None and image.shape[2] == 4:
            return image
    return np.random.default_rng(1).integers(0, 256, (3024, 4032, 4), dtype=np.uint8)


def sizes(result):
    """Our writer's PNG of the page against OpenCV's at its default level (3) and at level 1."""
    path = os.path.join(tempfile.gettempdir(), "zorvalide-bench-page-result.png")
    if not os.path.exists(path):
        return
    ours = os.path.getsize(path)
    page = cv2.imread(path, cv2.IMREAD_UNCHANGED)
    default = len(cv2.imencode(".png", page)[1])
    level1 = len(cv2.imencode(".png", page, [cv2.IMWRITE_PNG_COMPRESSION, 1])[1])
    print(f"PNG of the rectified page: ours {ours} bytes = {ours / default:.3f} x imencode default ({default}), "
          f"{ours / level1:.3f} x imencode level 1 ({level1})")
    with open(path, "rb") as file:
        again = cv2.imdecode(np.frombuffer(file.read(), np.uint8), cv2.IMREAD_UNCHANGED)
    print("  decodes back to the same pixels:", bool(np.array_equal(again, page)))


def jpeg_decode():
    path = os.path.join(tempfile.gettempdir(), "zorvalide-bench-page-upright.jpg")
    if not os.path.exists(path):
        return
    with open(path, "rb") as file:
        encoded = np.frombuffer(file.read(), np.uint8)
    stored = cv2.IMREAD_COLOR | cv2.IMREAD_IGNORE_ORIENTATION
    for threads in (15, 1):
        cv2.setNumThreads(threads)
        plain = median_ms(lambda: cv2.imdecode(encoded, stored), 15)
        rgba = median_ms(lambda: cv2.cvtColor(cv2.imdecode(encoded, stored), cv2.COLOR_BGR2RGBA), 15)
        turned = median_ms(lambda: cv2.imdecode(encoded, cv2.IMREAD_COLOR), 15)
        print(f"threads {threads:2}: imdecode JPEG 12 MP {plain:7.2f}  with cvtColor to RGBA {rgba:7.2f}  "
              f"with its EXIF turn {turned:7.2f}")


def main():
    landscape = photo()
    portrait = np.ascontiguousarray(cv2.rotate(landscape, cv2.ROTATE_90_CLOCKWISE))
    page = np.float32([[0, 0], [2048, 0], [2048, 1280], [0, 1280]])
    frame = np.float32([[180, 334], [3850, 284], [3790, 2804], [240, 2724]])
    to_photo = cv2.getPerspectiveTransform(page, frame)
    flags = cv2.INTER_NEAREST | cv2.WARP_INVERSE_MAP
    result = cv2.warpPerspective(landscape, to_photo, (2048, 1280), flags=flags)

    print(f"OpenCV {cv2.__version__}, {os.cpu_count()} cores; median of repeated runs, ms")
    for threads in (15, 1):
        cv2.setNumThreads(threads)
        warp = median_ms(lambda: cv2.warpPerspective(landscape, to_photo, (2048, 1280), flags=flags), 60)
        turn = median_ms(lambda: cv2.rotate(portrait, cv2.ROTATE_90_COUNTERCLOCKWISE), 30)
        png = median_ms(lambda: cv2.imencode(".png", result), 15)
        print(f"threads {threads:2}: warpPerspective nearest 2048x1280 {warp:7.2f}  "
              f"rotate 90 12 MP {turn:7.2f}  imencode PNG 2048x1280 {png:7.2f}")
    jpeg_decode()
    sizes(result)


if __name__ == "__main__":
    main()
