#!/usr/bin/env python3
"""Publishes sample levels to a Skyrune database server, as players of the game would.

Each author claims a fresh player key with the server, then publishes their levels in one update,
so the server's access rules check every write. Usage:
    tools/seed-levels.py URL COUNT [AUTHORS]
COUNT levels are named from a small word list with numbers, spread over AUTHORS players (default 3).
Each author's levels go out in updates of at most 100 levels, under the server's limit on one write.
Exit status: 0 done, 1 the server could not be reached or refused a request, 2 bad arguments.
"""
import json, random, sys, time, urllib.error, urllib.request

ALPHABET = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz"
WORDS = ["Ponte", "Torre", "Escada", "Funil", "Labirinto", "Corredor", "Cruzado", "Portao", "Giro", "Vento",
         "Nuvem", "Cometa", "Abismo", "Trilha", "Farol", "Relampago", "Zigue", "Cascata", "Espiral", "Tornado"]
SPIKES = ["EspinhoEsquerda", "EspinhoDireita", "EspinhoCentro", "EspinhoPortao", "EspinhoEscada", "EspinhoZigueZague",
          "EspinhoFunil", "EspinhoGiratorio"]
NICKS = ["Ana", "Bruno", "Carla", "Davi", "Elisa", "Felipe"]
# 8 paths a level: 800 nodes a write, well under the server's default of 10,000.
LEVELS_PER_WRITE = 100
USAGE = "usage: tools/seed-levels.py URL COUNT [AUTHORS]   (COUNT >= 0, AUTHORS >= 1)"


def push_key(rng):
    ms = int(time.time() * 1000)
    head = "".join(ALPHABET[(ms >> (6 * i)) & 63] for i in range(7, -1, -1))
    return head + "".join(rng.choice(ALPHABET) for _ in range(12))


class Refused(Exception):
    pass


def call(url, method, body, token=None):
    req = urllib.request.Request(url, data=json.dumps(body).encode(), method=method,
                                 headers={"Content-Type": "application/json"})
    if token:
        req.add_header("Authorization", "Bearer " + token)
    # The token rides in a header, so no message below can show it.
    where = url.split("?")[0]
    try:
        with urllib.request.urlopen(req, timeout=60) as r:
            return json.loads(r.read() or b"null")
    except urllib.error.HTTPError as e:
        try:
            text = json.loads(e.read()).get("error", "")
        except (ValueError, AttributeError):
            text = ""
        raise Refused(f"{method} {where} answered {e.code} {e.reason}" + (f": {text}" if text else ""))
    except (urllib.error.URLError, OSError) as e:
        raise Refused(f"{where} cannot be reached: {getattr(e, 'reason', e)}")


def number(text, least):
    try:
        n = int(text)
    except ValueError:
        n = least - 1
    if n < least:
        print(USAGE, file=sys.stderr)
        sys.exit(2)
    return n


def main():
    if len(sys.argv) not in (3, 4) or not sys.argv[1].startswith(("http://", "https://")):
        print(USAGE, file=sys.stderr)
        return 2
    base = sys.argv[1].rstrip("/")
    count = number(sys.argv[2], 0)
    authors = number(sys.argv[3], 1) if len(sys.argv) > 3 else 3
    rng = random.Random(7)
    published = 0
    try:
        for a in range(authors):
            key = push_key(rng)
            token = call(base + "/.identity/claim", "POST", {"key": key})["token"]
            mine = list(range(a, count, authors))
            for start in range(0, len(mine), LEVELS_PER_WRITE):
                update = {}
                for i in mine[start:start + LEVELS_PER_WRITE]:
                    name = WORDS[i % len(WORDS)] + (str(i // len(WORDS)) if i >= len(WORDS) else "")
                    node = name + "_@&@_" + key
                    spikes = "".join(f"{rng.choice(SPIKES)}(Clone)index_{s}," for s in range(rng.randint(4, 12)))
                    for child, value in [("nome_interno", node), ("nome_nivel", name), ("data_criacao", "24_12_2026"),
                                         ("user_name", NICKS[a % len(NICKS)]), ("user_id", key), ("coracoes", "0"),
                                         ("jogadas", "0"), ("espinhos", spikes)]:
                        update[f"skyrune/editor/levels/{node}/{child}"] = value
                call(base + "/.json?print=silent", "PATCH", update, token)
                published += len(mine[start:start + LEVELS_PER_WRITE])
    except Refused as e:
        print(f"seed-levels: {e} (published {published} of {count} levels)", file=sys.stderr)
        return 1
    print(f"published {count} levels by {authors} players")
    return 0


if __name__ == "__main__":
    sys.exit(main())
