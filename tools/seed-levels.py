#!/usr/bin/env python3
"""Publishes sample levels to a Skyrune database server, as players of the game would.

Each author claims a fresh player key with the server, then publishes their levels in one update,
so the server's access rules check every write. Usage:
    tools/seed-levels.py URL COUNT [AUTHORS]
COUNT levels are named from a small word list with numbers, spread over AUTHORS players (default 3).
"""
import json, random, string, sys, time, urllib.request

ALPHABET = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz"
WORDS = ["Ponte", "Torre", "Escada", "Funil", "Labirinto", "Corredor", "Cruzado", "Portao", "Giro", "Vento",
         "Nuvem", "Cometa", "Abismo", "Trilha", "Farol", "Relampago", "Zigue", "Cascata", "Espiral", "Tornado"]
SPIKES = ["EspinhoEsquerda", "EspinhoDireita", "EspinhoCentro", "EspinhoPortao", "EspinhoEscada", "EspinhoZigueZague",
          "EspinhoFunil", "EspinhoGiratorio"]
NICKS = ["Ana", "Bruno", "Carla", "Davi", "Elisa", "Felipe"]


def push_key(rng):
    ms = int(time.time() * 1000)
    head = "".join(ALPHABET[(ms >> (6 * i)) & 63] for i in range(7, -1, -1))
    return head + "".join(rng.choice(ALPHABET) for _ in range(12))


def call(url, method, body, token=None):
    req = urllib.request.Request(url, data=json.dumps(body).encode(), method=method,
                                 headers={"Content-Type": "application/json"})
    if token:
        req.add_header("Authorization", "Bearer " + token)
    with urllib.request.urlopen(req) as r:
        return json.loads(r.read() or b"null")


def main():
    base, count = sys.argv[1].rstrip("/"), int(sys.argv[2])
    authors = int(sys.argv[3]) if len(sys.argv) > 3 else 3
    rng = random.Random(7)
    for a in range(authors):
        key = push_key(rng)
        token = call(base + "/.identity/claim", "POST", {"key": key})["token"]
        update = {}
        for i in range(a, count, authors):
            name = WORDS[i % len(WORDS)] + (str(i // len(WORDS)) if i >= len(WORDS) else "")
            node = name + "_@&@_" + key
            spikes = "".join(f"{rng.choice(SPIKES)}(Clone)index_{s}," for s in range(rng.randint(4, 12)))
            for child, value in [("nome_interno", node), ("nome_nivel", name), ("data_criacao", "24_12_2026"),
                                 ("user_name", NICKS[a % len(NICKS)]), ("user_id", key), ("coracoes", "0"),
                                 ("jogadas", "0"), ("espinhos", spikes)]:
                update[f"skyrune/editor/levels/{node}/{child}"] = value
        call(base + "/.json?print=silent", "PATCH", update, token)
    print(f"published {count} levels by {authors} players")


if __name__ == "__main__":
    main()
