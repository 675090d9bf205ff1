#!/usr/bin/env python3
"""A broken database server on loopback for tools/online-processes.sh.

  online-stub-server.py PORT 500      answers every request with 500
  online-stub-server.py PORT slow S   waits S seconds, then answers as an empty database
"""
import json
import sys
import time
from http.server import BaseHTTPRequestHandler, ThreadingHTTPServer

USAGE = "usage: online-stub-server.py PORT 500 | online-stub-server.py PORT slow SECONDS"
try:
    PORT = int(sys.argv[1])
    MODE = sys.argv[2]
    DELAY = float(sys.argv[3]) if MODE == "slow" else 0.0
    # Any other mode would quietly serve an empty database, and the check using it would pass.
    if MODE not in ("500", "slow") or len(sys.argv) != (4 if MODE == "slow" else 3) or not 0 <= PORT <= 65535 or DELAY < 0:
        raise ValueError
except (IndexError, ValueError):
    print(USAGE, file=sys.stderr)
    sys.exit(2)


class Handler(BaseHTTPRequestHandler):
    protocol_version = "HTTP/1.1"

    def answer(self):
        length = int(self.headers.get("Content-Length") or 0)
        if length:
            self.rfile.read(length)
        if MODE == "slow":
            time.sleep(DELAY)
        if MODE == "500":
            status, body = 500, json.dumps({"error": "internal error"})
        elif self.path.startswith("/.identity/claim"):
            status, body = 200, json.dumps({"token": "stub:token"})
        elif self.command == "GET":
            status, body = 200, "null"
        else:
            status, body = 200, "null"
        data = body.encode()
        try:
            self.send_response(status)
            self.send_header("Content-Type", "application/json")
            self.send_header("Content-Length", str(len(data)))
            self.end_headers()
            self.wfile.write(data)
        except (BrokenPipeError, ConnectionResetError):
            pass  # the game gave up waiting, as it should

    do_GET = do_PUT = do_PATCH = do_POST = do_DELETE = answer

    def log_message(self, fmt, *args):
        pass


ThreadingHTTPServer(("127.0.0.1", PORT), Handler).serve_forever()
