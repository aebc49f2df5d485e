#!/usr/bin/env python3
"""Plays one player's journey against a running game server through its HTTP API: register, log in, take a run
ticket, submit a short run that the server plays again, create a gem-pack order, pay it on the test checkout as
a browser would, and find the paid order and the run in the profile and the run on the board.
    packaging/check-server-api.py BASE_URL"""
import json, sys, time, urllib.error, urllib.parse, urllib.request

base = sys.argv[1].rstrip("/")
api = base + "/api/v1"

class Stay(urllib.request.HTTPRedirectHandler):
    def redirect_request(self, *a, **k): return None

def call(method, path, body=None, token=None, form=None):
    headers = {"Accept-Language": "zh-CN"}
    data = None
    if token: headers["Authorization"] = "Bearer " + token
    if body is not None: data, headers["Content-Type"] = json.dumps(body).encode(), "application/json"
    if form is not None: data = urllib.parse.urlencode(form).encode()
    req = urllib.request.Request(path if path.startswith("http") else api + path, data=data, headers=headers, method=method)
    try:
        with urllib.request.build_opener(Stay).open(req, timeout=15) as r: text = r.read().decode()
    except urllib.error.HTTPError as e:
        if form is not None and e.code in (302, 303): return None
        text = e.read().decode()
    if form is not None or path.startswith("http"): return text
    answer = json.loads(text)
    if answer.get("code") != 0: fail(f"{method} {path}: {answer.get('code')} {answer.get('msg')}")
    return answer.get("data")

def fail(why):
    print("check-server-api: FAILED: " + why, file=sys.stderr); sys.exit(1)

name = "chk%d" % (int(time.time()) % 10_000_000)
call("POST", "/auth/register", {"username": name, "password": "secret123", "nickname": ""})
token = call("POST", "/auth/login", {"username": name, "password": "secret123"})["token"]
ticket = call("POST", "/game/start", {}, token)
# Three perfect drops, then one far beside the tower: a run ends with a miss.
drops = [{"offset": 0.0, "ms": 2500 * (i + 1)} for i in range(3)] + [{"offset": -1.6, "ms": 10000}]
time.sleep(10.7)  # the run takes its time: no result may claim longer than has passed since its ticket
result = call("POST", "/game/result", {"score": 3, "perfects": 3, "max_combo": 3, "duration_ms": 10500, "revived": False,
                                       "run_id": ticket["run_id"], "drops": drops}, token)
if result.get("best_score") != 3: fail("the run was not counted: " + json.dumps(result))
shop = call("GET", "/shop", None, token)
pack = next((p for p in shop["products"] if p["kind"] == "gems" and not p["custom_amount"]), None) \
    or next((p for p in shop["products"] if not p["custom_amount"]), None)
if pack is None: fail("the shop lists no product to buy")
before = call("GET", "/me", None, token)
order = call("POST", "/orders", {"product_code": pack["code"], "tip_message": ""}, token)
no, url = order["order_no"], order["pay_url"] or order["checkout_url"]
key = urllib.parse.parse_qs(urllib.parse.urlparse(url).query).get("key", [""])[0]
if "velmaris://order/" + no not in (call("POST", base + "/pay/" + no, form={"action": "pay", "key": key}) or "") + \
        call("GET", base + "/pay/" + no + "?key=" + urllib.parse.quote(key)):
    fail("the checkout does not link back to the game after paying " + no)
paid = call("GET", "/orders/" + no, None, token)
if paid["status"] != "paid": fail("order " + no + " is " + paid["status"])
me = call("GET", "/me", None, token)
if me["gems"] <= before["gems"] or me["best_score"] != 3 or me["games_played"] < 1:
    fail("the profile does not show the run and the purchase: " + json.dumps(me))
board = call("GET", "/leaderboard", None, token)
if not board.get("me") or board["me"]["rank"] < 1 or all(e["user_id"] != me["id"] for e in board["list"]):
    fail("the board does not show the run: " + json.dumps(board))
print(f"check-server-api: {name} registered, logged in, ran 3 slabs (verified), paid order {no} ({pack['code']}), "
      f"gems {before['gems']} -> {me['gems']}")
