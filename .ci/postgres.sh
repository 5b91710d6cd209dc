#!/usr/bin/env bash
# Starts a PostgreSQL server for the player-server tests and prints the line that points them at it:
#   eval "$(bash .ci/postgres.sh)"   ->   export DADUR_TEST_PG='Host=127.0.0.1;...'
# Installs Debian's postgresql when it is missing, keeps a cluster of its own ("dadur") that listens
# on 127.0.0.1 only, and creates the test role and database (the role's password is kept between
# runs). Safe to run again, also while tests use the cluster: an installed, running cluster costs a
# second. Progress goes to stderr; only the export line goes to stdout.
# Needs root. Settings: DADUR_PG_PORT (default 54329).
set -euo pipefail

port="${DADUR_PG_PORT:-54329}"
cluster=dadur
role=dadur_test
database=dadur_test

say() { echo "postgres.sh: $*" >&2; }

if ! compgen -G "/usr/lib/postgresql/*/bin/postgres" >/dev/null; then
    say "installing postgresql"
    apt-get update -q >&2
    DEBIAN_FRONTEND=noninteractive apt-get install -y -q postgresql >&2
fi
version="$(ls /usr/lib/postgresql | sort -V | tail -n 1)"

if ! pg_lsclusters -h | awk '{print $1 "/" $2}' | grep -qx "$version/$cluster"; then
    say "creating cluster $version/$cluster on port $port"
    pg_createcluster "$version" "$cluster" --port "$port" -- --auth-local=peer --auth-host=scram-sha-256 >&2
fi
# Loopback only, whatever the package defaults say; conf.d is read after postgresql.conf.
conf_dir="/etc/postgresql/$version/$cluster/conf.d"
mkdir -p "$conf_dir"
cat > "$conf_dir/dadur.conf" <<CONF
listen_addresses = '127.0.0.1'
port = $port
max_connections = 200
CONF
chown -R postgres:postgres "$conf_dir"

status="$(pg_lsclusters -h | awk -v c="$version/$cluster" '$1 "/" $2 == c {print $4}')"
if [ "$status" != "online" ]; then
    say "starting cluster $version/$cluster"
    pg_ctlcluster "$version" "$cluster" start >&2
fi
for _ in $(seq 1 60); do
    pg_isready -q -h 127.0.0.1 -p "$port" && break
    sleep 0.5
done
pg_isready -q -h 127.0.0.1 -p "$port" || { say "server on 127.0.0.1:$port does not answer"; exit 1; }

# The role's password is made once per cluster and kept in a file only root can read, beside the
# cluster's settings: a second run (another shell, a benchmark) must not cut off the connections of
# a run that is still going. Nothing secret is kept in the repository.
password_file="/etc/postgresql/$version/$cluster/$role.password"
if [ ! -s "$password_file" ]; then
    (umask 077; head -c 24 /dev/urandom | base64 | tr '+/' '-_' | tr -d '=' > "$password_file")
fi
chown root:root "$password_file"
chmod 600 "$password_file"
password="$(cat "$password_file")"
psql_admin() { runuser -u postgres -- psql -X -q -p "$port" -v ON_ERROR_STOP=1 "$@"; }
psql_admin -d postgres -v role="$role" -v pw="$password" >&2 <<'SQL'
SELECT format('CREATE ROLE %I LOGIN', :'role') WHERE NOT EXISTS (SELECT 1 FROM pg_roles WHERE rolname = :'role') \gexec
ALTER ROLE :"role" WITH LOGIN PASSWORD :'pw';
SQL
psql_admin -d postgres -v role="$role" -v db="$database" >&2 <<'SQL'
SELECT format('CREATE DATABASE %I OWNER %I', :'db', :'role') WHERE NOT EXISTS (SELECT 1 FROM pg_database WHERE datname = :'db') \gexec
SQL

say "ready on 127.0.0.1:$port, database $database"
echo "export DADUR_TEST_PG='Host=127.0.0.1;Port=$port;Username=$role;Password=$password;Database=$database'"
