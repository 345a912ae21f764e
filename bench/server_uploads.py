#!/usr/bin/env python3
"""Sends N page uploads of one 1 MB PNG at once (one thread and connection each, started together),
then reports how many were answered code 1 and the latency percentiles, as one JSON line.
Each upload has its own name, so each is a new upload (its own upload key).
Usage: server_uploads.py URL COUNT"""
import http.client, json, os, struct, sys, threading, time, urllib.parse, zlib


def png_of_about_one_megabyte():
    # 592x592 RGB of noise, stored uncompressed: a valid PNG of 1.05 MB that no compression shrinks.
    width = height = 592
    rows = b"".join(b"\x00" + os.urandom(width * 3) for _ in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 0)) + chunk(b"IEND", b"")


def form(boundary, name, png):
    parts = []
    for key, value in [("app_key", "bench"), ("name", name), ("country", "fr"), ("language", "fr"),
                       ("book_path", "dinos"), ("page_path", "page1"), ("is_public", "")]:
        parts.append(f'--{boundary}\r\nContent-Disposition: form-data; name="{key}"\r\n\r\n{value}\r\n'.encode())
    parts.append(f'--{boundary}\r\nContent-Disposition: form-data; name="coloring"; filename="coloring.png"\r\n'
                 f'Content-Type: image/png\r\n\r\n'.encode() + png + b"\r\n")
    parts.append(f"--{boundary}--\r\n".encode())
    return b"".join(parts)


def main():
    url, count = sys.argv[1], int(sys.argv[2])
    target = urllib.parse.urlsplit(url)
    png = png_of_about_one_megabyte()
    boundary = "zvbench" + os.urandom(8).hex()
    run = os.urandom(4).hex()
    bodies = [form(boundary, f"bench-{run}-{i}", png) for i in range(count)]
    start = threading.Barrier(count + 1)
    results = [None] * count

    def send(i):
        connection = http.client.HTTPConnection(target.hostname, target.port, timeout=300)
        start.wait()
        began = time.perf_counter()
        try:
            connection.request("POST", target.path, body=bodies[i],
                               headers={"Content-Type": f"multipart/form-data; boundary={boundary}"})
            response = connection.getresponse()
            answer = response.read()
            code = json.loads(answer).get("code") if response.status == 200 else f"HTTP {response.status}"
        except Exception as error:  # a transport failure counts as not acknowledged
            code = type(error).__name__
        results[i] = (code, time.perf_counter() - began)
        connection.close()

    threads = [threading.Thread(target=send, args=(i,), daemon=True) for i in range(count)]
    for thread in threads:
        thread.start()
    start.wait()
    began = time.perf_counter()
    for thread in threads:
        thread.join()
    elapsed = time.perf_counter() - began
    latencies = sorted(latency for _, latency in results)

    def percentile(p):
        return round(latencies[min(len(latencies) - 1, int(p / 100 * len(latencies)))] * 1000)

    failures = {}
    for code, _ in results:
        if code != 1:
            failures[str(code)] = failures.get(str(code), 0) + 1
    print(json.dumps({"uploads": count, "acknowledged": sum(1 for code, _ in results if code == 1),
                      "failures": failures, "seconds": round(elapsed, 2), "p50_ms": percentile(50),
                      "p99_ms": percentile(99), "max_ms": round(latencies[-1] * 1000), "picture_bytes": len(png),
                      "run": run}))


main()
