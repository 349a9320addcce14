# A stand-in games server on loopback for timing the game against a board of any size:
#   python3 bench/board_flood_server.py PORT ROWS
# It registers any name, credits every report, and answers every leaderboard request with a board
# of ROWS lines (10^6 lines are 91.6 MB), its length unsaid, logging whether the game read it whole.
import http.server, json, sys, socketserver
ROWS = int(sys.argv[2]) if len(sys.argv) > 2 else 1_000_000
class H(http.server.BaseHTTPRequestHandler):
    protocol_version = "HTTP/1.0"
    def log_message(self, *a): sys.stderr.write(("%s %s\n" % (self.command, self.path)))
    def body(self):
        n = int(self.headers.get("Content-Length") or 0)
        return json.loads(self.rfile.read(n) or b"{}")
    def send(self, status, obj):
        b = json.dumps(obj).encode()
        self.send_response(status); self.send_header("Content-Type", "application/json"); self.send_header("Content-Length", str(len(b))); self.end_headers(); self.wfile.write(b)
    def do_POST(self):
        b = self.body()
        if self.path == "/v1/players": self.send(201, {"playerId": "1", "name": b.get("name"), "secret": "k" * 43})
        else: self.send(404, {"title": "Not found"})
    def do_PUT(self):
        b = self.body()
        if self.path.endswith("/best"): self.send(200, {"best": b["score"], "rank": 1, "players": ROWS})
        else: self.send(200, {"achievementId": self.path.rsplit("/", 1)[1], "unlockedAt": b["unlockedAt"]})
    def do_GET(self):
        if not self.path.startswith("/v1/leaderboards/"): return self.send(404, {"title": "Not found"})
        self.send_response(200); self.send_header("Content-Type", "application/json"); self.end_headers()
        try:
            self.wfile.write(b'{"players": %d, "rows": [' % ROWS)
            chunk = []
            for i in range(1, ROWS + 1):
                chunk.append('{"rank": %d, "name": "Player%d", "best": %d, "reachedAt": "2026-12-24T08:00:00Z"}' % (i, i, max(5, 5000 - i // 200)))
                if len(chunk) == 2000:
                    self.wfile.write((",".join(chunk) + ("," if i < ROWS else "")).encode()); chunk = []
            if chunk: self.wfile.write(",".join(chunk).encode())
            self.wfile.write(b'], "you": null}')
            sys.stderr.write("board sent whole\n")
        except (BrokenPipeError, ConnectionResetError):
            sys.stderr.write("the game hung up\n")
class S(socketserver.ThreadingMixIn, http.server.HTTPServer): daemon_threads = True
S(("127.0.0.1", int(sys.argv[1])), H).serve_forever()
