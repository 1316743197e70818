-- Accounts, content, purchases, mail, scores and arenas. Flags are integers (0/1) and times are
-- Unix milliseconds, so the PostgreSQL schema is the same table for table and column for column.
CREATE TABLE settings (
    key   TEXT PRIMARY KEY,
    value TEXT NOT NULL
);

CREATE TABLE users (
    id            INTEGER PRIMARY KEY AUTOINCREMENT,
    username      TEXT NOT NULL UNIQUE,
    password_hash TEXT NOT NULL,
    name          TEXT NOT NULL,
    email         TEXT NOT NULL DEFAULT '',
    coins         INTEGER NOT NULL DEFAULT 0 CHECK (coins >= 0),
    phoenixes     INTEGER NOT NULL DEFAULT 0 CHECK (phoenixes >= 0),
    facebook_id   TEXT NOT NULL DEFAULT '',
    apple_id      TEXT NOT NULL DEFAULT '',
    created_ms    INTEGER NOT NULL
);

CREATE TABLE tokens (
    token_hash TEXT PRIMARY KEY,
    user_id    INTEGER NOT NULL REFERENCES users (id),
    expires_ms INTEGER NOT NULL
);
CREATE INDEX tokens_user ON tokens (user_id);

CREATE TABLE avatars (
    user_id    INTEGER PRIMARY KEY REFERENCES users (id),
    png        BLOB NOT NULL,
    updated_ms INTEGER NOT NULL
);

CREATE TABLE colors (
    id    INTEGER PRIMARY KEY,
    name  TEXT NOT NULL,
    price INTEGER NOT NULL,
    rgb   TEXT NOT NULL,
    sort  INTEGER NOT NULL
);

CREATE TABLE heads (
    id      INTEGER PRIMARY KEY,
    name    TEXT NOT NULL,
    status  TEXT NOT NULL,
    price   INTEGER NOT NULL,
    picture TEXT NOT NULL
);

CREATE TABLE owned_heads (
    user_id INTEGER NOT NULL REFERENCES users (id),
    head_id INTEGER NOT NULL REFERENCES heads (id),
    PRIMARY KEY (user_id, head_id)
);

CREATE TABLE presets (
    id               INTEGER PRIMARY KEY AUTOINCREMENT,
    user_id          INTEGER NOT NULL REFERENCES users (id),
    name             TEXT NOT NULL,
    is_equipped      INTEGER NOT NULL DEFAULT 0,
    head_id          INTEGER NOT NULL,
    body_id          INTEGER NOT NULL,
    solid_colors     TEXT NOT NULL,
    segment_colors   TEXT NOT NULL,
    solid_gradient   TEXT NOT NULL,
    segment_gradient TEXT NOT NULL,
    updated_ms       INTEGER NOT NULL
);
CREATE INDEX presets_user ON presets (user_id, id);

CREATE TABLE offers (
    id              INTEGER PRIMARY KEY,
    type            TEXT NOT NULL,
    price           INTEGER NOT NULL,
    original_price  INTEGER NOT NULL,
    currency        TEXT NOT NULL,
    value           INTEGER NOT NULL,
    sort            INTEGER NOT NULL,
    picture         TEXT NOT NULL,
    location        TEXT NOT NULL,
    google_id       TEXT NOT NULL,
    apple_id        TEXT NOT NULL,
    grant_coins     INTEGER NOT NULL DEFAULT 0,
    grant_phoenixes INTEGER NOT NULL DEFAULT 0,
    grant_head_id   INTEGER NULL REFERENCES heads (id),
    cooldown_s      INTEGER NOT NULL DEFAULT 0
);

CREATE TABLE purchases (
    id             INTEGER PRIMARY KEY AUTOINCREMENT,
    user_id        INTEGER NOT NULL REFERENCES users (id),
    offer_id       INTEGER NOT NULL REFERENCES offers (id),
    platform       TEXT NOT NULL,
    transaction_id TEXT NULL,
    created_ms     INTEGER NOT NULL
);
CREATE UNIQUE INDEX purchases_transaction ON purchases (transaction_id) WHERE transaction_id IS NOT NULL;
CREATE INDEX purchases_user_offer ON purchases (user_id, offer_id, created_ms);

CREATE TABLE mails (
    id      INTEGER PRIMARY KEY AUTOINCREMENT,
    user_id INTEGER NULL REFERENCES users (id),
    message TEXT NOT NULL,
    date    TEXT NOT NULL
);

CREATE TABLE scores (
    user_id    INTEGER PRIMARY KEY REFERENCES users (id),
    best       INTEGER NOT NULL,
    updated_ms INTEGER NOT NULL
);
CREATE INDEX scores_best ON scores (best DESC, updated_ms, user_id);

CREATE TABLE arenas (
    id           TEXT PRIMARY KEY,
    ws_url       TEXT NOT NULL UNIQUE,
    udp_ip       TEXT NOT NULL,
    udp_port     INTEGER NOT NULL,
    capacity     INTEGER NOT NULL,
    players      INTEGER NOT NULL,
    last_seen_ms INTEGER NOT NULL
);
CREATE INDEX arenas_live ON arenas (last_seen_ms);
