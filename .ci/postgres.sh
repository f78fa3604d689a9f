#!/usr/bin/env bash
# Source this file (". .ci/postgres.sh") to get a PostgreSQL server on loopback for the server tests.
# It installs PostgreSQL when missing, starts a private cluster (by default in /tmp/chase-pg on port 55432),
# creates the user "chase_test" with a random password and a new database "chase_test_<time>_<pid>" for this run,
# and exports CHASE_TEST_PG as an Npgsql connection string. Running it again reuses the cluster, the user and the
# password, and drops the databases of former runs whose shell has ended.
# Settings: CHASE_PG_DIR, CHASE_PG_PORT.

chase_pg_setup() {
    local dir="${CHASE_PG_DIR:-/tmp/chase-pg}"
    local port="${CHASE_PG_PORT:-55432}"
    local db=chase_test user=chase_test
    local bindir

    chase_pg_bindir() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1; }
    bindir="$(chase_pg_bindir)"
    if [ -z "$bindir" ] || [ ! -x "$bindir/initdb" ]; then
        if [ "$(id -u)" != 0 ]; then echo "postgres.sh: PostgreSQL is missing and installing it needs root" >&2; return 1; fi
        echo "postgres.sh: installing PostgreSQL" >&2
        DEBIAN_FRONTEND=noninteractive apt-get update -q >&2 || return 1
        DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends postgresql >&2 || return 1
        bindir="$(chase_pg_bindir)"
        [ -x "$bindir/initdb" ] || { echo "postgres.sh: initdb not found after install" >&2; return 1; }
    fi

    # the server refuses to run as root: run the cluster as the postgres user
    local -a as_pg=()
    if [ "$(id -u)" = 0 ]; then
        id postgres >/dev/null 2>&1 || useradd --system --home-dir /var/lib/postgresql --shell /bin/bash postgres || return 1
        as_pg=(runuser -u postgres --)
    fi

    mkdir -p "$dir" || return 1
    [ "$(id -u)" = 0 ] && chown postgres "$dir"
    chmod 700 "$dir"

    if [ ! -f "$dir/data/PG_VERSION" ]; then
        "${as_pg[@]}" "$bindir/initdb" -D "$dir/data" -U postgres --auth-local=peer --auth-host=scram-sha-256 \
            -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 \
            || { echo "postgres.sh: initdb failed, see $dir/initdb.log" >&2; return 1; }
    fi

    if ! "${as_pg[@]}" "$bindir/pg_ctl" -D "$dir/data" status >/dev/null 2>&1; then
        "${as_pg[@]}" "$bindir/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
            -o "-p $port -c listen_addresses=127.0.0.1 -k $dir -c max_connections=300" start >&2 \
            || { echo "postgres.sh: the server did not start, see $dir/server.log" >&2; return 1; }
    fi

    local pwfile="$dir/chase_test.password"
    if [ ! -s "$pwfile" ]; then
        (umask 077; head -c 64 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 24 >"$pwfile") || return 1
    fi
    local password
    password="$(cat "$pwfile")"

    local -a psql=("${as_pg[@]}" "$bindir/psql" -h "$dir" -p "$port" -U postgres -d postgres -v ON_ERROR_STOP=1 -qAt)
    "${psql[@]}" -c "DO \$\$ BEGIN
        IF NOT EXISTS (SELECT FROM pg_roles WHERE rolname = '$user') THEN CREATE ROLE $user LOGIN PASSWORD '$password';
        ELSE ALTER ROLE $user LOGIN PASSWORD '$password'; END IF; END \$\$;" || return 1
    # A throw-away database of this run's own, so nothing a former run (or another checkout's migrations) left can
    # change what the tests see, and runs side by side do not share one. Former runs' databases no longer in use go.
    # A database is another run's while the shell that made it (the pid in its name) still runs: a database with
    # no connection at this moment may just be between two tests of a run still going.
    local old owner
    for old in $("${psql[@]}" -c "SELECT datname FROM pg_database WHERE datname LIKE '${db}_%'"); do
        owner="${old##*_}"
        if [[ "$owner" =~ ^[0-9]+$ ]] && kill -0 "$owner" 2>/dev/null; then continue; fi
        "${psql[@]}" -c "DROP DATABASE IF EXISTS $old" >/dev/null 2>&1 || true
    done
    db="${db}_$(date +%s)_$$"
    "${psql[@]}" -c "CREATE DATABASE $db OWNER $user" || return 1

    export CHASE_TEST_PG="Host=127.0.0.1;Port=$port;Database=$db;Username=$user;Password=$password"
    echo "postgres.sh: PostgreSQL ready on 127.0.0.1:$port (CHASE_TEST_PG exported)" >&2
}

chase_pg_setup
