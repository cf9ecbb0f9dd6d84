# Starts a PostgreSQL and a Redis server of their own for the tests: each on a free loopback port
# with its data in a temp folder, both stopped when the shell that sourced this exits. Sourced by
# ./test; sets EIGHTBALL_TEST_POSTGRES and EIGHTBALL_TEST_REDIS for the tests that need them, and
# says in one line what is missing when an engine cannot be installed or started.

ENGINE_APT_PACKAGES=(postgresql redis-server)

engines_say() { echo "engines: $*" >&2; }

# A port from the ephemeral range that nothing on this machine listens on.
free_port() {
    local port
    for _ in $(seq 100); do
        port=$(( 20000 + RANDOM % 30000 ))
        if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then echo "$port"; return 0; fi
    done
    return 1
}

engines_install() {
    local missing=()
    for pkg in "${ENGINE_APT_PACKAGES[@]}"; do package_installed "$pkg" || missing+=("$pkg"); done
    [ ${#missing[@]} -eq 0 ] && return 0
    setup_say "installing ${missing[*]}"
    if ! as_root env DEBIAN_FRONTEND=noninteractive apt-get update -qq ||
       ! as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null; then
        engines_say "could not install ${missing[*]}"
    fi
}

ENGINES_DIR=""
ENGINES_PG_BIN=""
ENGINES_AS=()

engines_stop() {
    [ -n "$ENGINES_DIR" ] || return 0
    if [ -f "$ENGINES_DIR/pg/postmaster.pid" ]; then "${ENGINES_AS[@]}" "$ENGINES_PG_BIN/pg_ctl" -D "$ENGINES_DIR/pg" -m immediate stop >/dev/null 2>&1 || true; fi
    if [ -f "$ENGINES_DIR/redis.pid" ]; then kill "$(cat "$ENGINES_DIR/redis.pid")" 2>/dev/null || true; fi
    rm -rf "$ENGINES_DIR"
    ENGINES_DIR=""
}

engines_start_postgres() {
    ENGINES_PG_BIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
    if [ -z "$ENGINES_PG_BIN" ] || [ ! -x "$ENGINES_PG_BIN/initdb" ]; then engines_say "PostgreSQL is not installed; its tests are skipped"; return 0; fi
    # PostgreSQL will not run as root: as root the server runs as the package's own user.
    ENGINES_AS=()
    if [ "$(id -u)" -eq 0 ]; then
        if ! id postgres >/dev/null 2>&1; then engines_say "PostgreSQL needs a user other than root and there is no 'postgres' user; its tests are skipped"; return 0; fi
        ENGINES_AS=(runuser -u postgres --)
        chown postgres "$ENGINES_DIR"
    fi
    local port; port=$(free_port)
    if ! "${ENGINES_AS[@]}" "$ENGINES_PG_BIN/initdb" -D "$ENGINES_DIR/pg" -A trust -U eightball --no-sync -E UTF8 >"$ENGINES_DIR/initdb.log" 2>&1; then
        engines_say "PostgreSQL's initdb failed ($(tail -1 "$ENGINES_DIR/initdb.log")); its tests are skipped"; return 0
    fi
    if ! "${ENGINES_AS[@]}" "$ENGINES_PG_BIN/pg_ctl" -D "$ENGINES_DIR/pg" -l "$ENGINES_DIR/pg.log" -w -t 60 \
        -o "-p $port -k $ENGINES_DIR -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300" start >/dev/null 2>&1; then
        engines_say "PostgreSQL did not start ($(tail -1 "$ENGINES_DIR/pg.log" 2>/dev/null)); its tests are skipped"; return 0
    fi
    export EIGHTBALL_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=eightball;Database=postgres;Pooling=true;Maximum Pool Size=40"
}

engines_start_redis() {
    if ! command -v redis-server >/dev/null 2>&1; then engines_say "Redis is not installed; its tests are skipped"; return 0; fi
    local port; port=$(free_port)
    if ! redis-server --port "$port" --bind 127.0.0.1 --dir "$ENGINES_DIR" --save '' --appendonly no \
        --daemonize yes --pidfile "$ENGINES_DIR/redis.pid" --logfile "$ENGINES_DIR/redis.log" >/dev/null 2>&1; then
        engines_say "Redis did not start; its tests are skipped"; return 0
    fi
    for _ in $(seq 50); do
        if redis-cli -p "$port" ping 2>/dev/null | grep -q PONG; then export EIGHTBALL_TEST_REDIS="127.0.0.1:$port"; return 0; fi
        sleep 0.1
    done
    engines_say "Redis did not answer; its tests are skipped"
}

engines_start() {
    if command -v dpkg-query >/dev/null 2>&1 && command -v apt-get >/dev/null 2>&1; then engines_install; fi
    ENGINES_DIR=$(mktemp -d "${TMPDIR:-/tmp}/eightball-engines.XXXXXX")
    chmod 755 "$ENGINES_DIR"

    engines_start_postgres
    engines_start_redis
}
