#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the tests and the bench: its own folder, a free loopback port,
# a socket folder of its own and a random password. Source it, then:
#   pg_test_start   installs PostgreSQL from Debian when missing, starts the cluster and exports
#                   SKYRUNE_TEST_POSTGRES (an Npgsql connection string) and SKYRUNE_TEST_PG_CTL
#                   (its pg_ctl command, to stop and start it)
#   pg_test_stop    stops the cluster and removes its folder (safe to call twice)
# Connections use a random password and TCP on 127.0.0.1 only.

pg_test_bin() {
  local v
  for v in /usr/lib/postgresql/*/bin; do [ -x "$v/pg_ctl" ] && echo "$v"; done | sort -V | tail -1
}

pg_test_start() {
  if [ -z "$(pg_test_bin)" ]; then
    echo "PostgreSQL is missing: installing it from Debian"
    if [ "$(id -u)" -eq 0 ]; then
      DEBIAN_FRONTEND=noninteractive apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null
    else
      echo "not root: cannot install postgresql" >&2; return 1
    fi
  fi
  local bin; bin=$(pg_test_bin)
  [ -n "$bin" ] || { echo "no PostgreSQL binaries after installing" >&2; return 1; }
  local runas=()
  if [ "$(id -u)" -eq 0 ]; then runas=(runuser -u postgres --); fi
  PG_TEST_DIR=$(mktemp -d /tmp/skyrune-pg-XXXXXX)
  chmod 755 "$PG_TEST_DIR"
  local password; password=$(head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n')
  printf '%s\n' "$password" > "$PG_TEST_DIR/pw"
  [ "$(id -u)" -eq 0 ] && chown -R postgres "$PG_TEST_DIR"
  "${runas[@]}" "$bin/initdb" -D "$PG_TEST_DIR/data" -U skyrune --auth=scram-sha-256 --pwfile="$PG_TEST_DIR/pw" -E UTF8 --locale=C.UTF-8 >"$PG_TEST_DIR/initdb.log" 2>&1 \
    || { cat "$PG_TEST_DIR/initdb.log" >&2; return 1; }
  rm -f "$PG_TEST_DIR/pw"
  cat >>"$PG_TEST_DIR/data/postgresql.conf" <<CONF
listen_addresses = '127.0.0.1'
unix_socket_directories = '$PG_TEST_DIR'
max_connections = 300
shared_buffers = 256MB
fsync = on
synchronous_commit = on
CONF
  PG_TEST_CTL=("${runas[@]}" "$bin/pg_ctl" -D "$PG_TEST_DIR/data" -l "$PG_TEST_DIR/server.log" -w -t 60)
  # The free port is looked up and only taken when the server starts, so another process on this
  # machine may take it in between: then the cluster starts again on another one.
  local port attempt
  for attempt in 1 2 3; do
    port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
    echo "port = $port" >>"$PG_TEST_DIR/data/postgresql.conf"  # the last one counts
    "${PG_TEST_CTL[@]}" start >/dev/null && break
    if [ "$attempt" -eq 3 ] || ! grep -q "Address already in use" "$PG_TEST_DIR/server.log"; then
      cat "$PG_TEST_DIR/server.log" >&2; return 1
    fi
  done
  export SKYRUNE_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=skyrune;Password=$password;Database=postgres"
  # The tests that stop and start the server run this with "stop" or "start".
  export SKYRUNE_TEST_PG_CTL="${PG_TEST_CTL[*]}"
  echo "PostgreSQL test cluster on 127.0.0.1:$port ($PG_TEST_DIR)"
}

pg_test_stop() {
  [ -n "${PG_TEST_DIR:-}" ] || return 0
  "${PG_TEST_CTL[@]}" stop -m immediate >/dev/null 2>&1 || true
  rm -rf "$PG_TEST_DIR"
  PG_TEST_DIR=
}

# Run as a script, "start" makes a cluster of the caller's own (the restart test stops and starts
# it) and prints its folder, connection string and pg_ctl command, one a line.
if [ "${BASH_SOURCE[0]}" = "$0" ]; then
  set -uo pipefail
  case "${1:-}" in
    start) pg_test_start >&2 && printf '%s\n%s\n%s\n' "$PG_TEST_DIR" "$SKYRUNE_TEST_POSTGRES" "$SKYRUNE_TEST_PG_CTL" ;;
    *) echo "usage: bash .ci/postgres.sh start" >&2; exit 2 ;;
  esac
fi
