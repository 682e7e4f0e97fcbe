-- Written in the SQL that SQLite and PostgreSQL share: TEXT ids made by the server, BIGINT times in
-- milliseconds since 1970 (UTC), INTEGER flags (0/1), pictures as Base64 TEXT.

CREATE TABLE accounts (
    id TEXT PRIMARY KEY,
    email TEXT NOT NULL UNIQUE,
    password_hash TEXT NOT NULL,
    locale TEXT,
    created_at BIGINT NOT NULL,
    password_changed_at BIGINT NOT NULL
);

CREATE TABLE sessions (
    token_hash TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
    created_at BIGINT NOT NULL,
    last_used_at BIGINT NOT NULL
);
CREATE INDEX sessions_by_account ON sessions (account_id);

CREATE TABLE kids (
    id TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
    position BIGINT NOT NULL,
    first_name TEXT NOT NULL,
    gender TEXT,
    picture_id TEXT,
    state TEXT,
    active INTEGER NOT NULL,
    created_at BIGINT NOT NULL,
    updated_at BIGINT NOT NULL
);
CREATE INDEX kids_by_account ON kids (account_id, active, position);

CREATE TABLE kid_pictures (
    id TEXT PRIMARY KEY,
    kid_id TEXT NOT NULL REFERENCES kids (id) ON DELETE CASCADE,
    png_base64 TEXT NOT NULL,
    created_at BIGINT NOT NULL
);
CREATE INDEX kid_pictures_by_kid ON kid_pictures (kid_id);

CREATE TABLE events (
    id TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
    kid_id TEXT,
    type TEXT NOT NULL,
    data TEXT,
    received_at BIGINT NOT NULL
);
CREATE INDEX events_by_account ON events (account_id, received_at);

CREATE TABLE support_tickets (
    id TEXT PRIMARY KEY,
    account_id TEXT REFERENCES accounts (id) ON DELETE SET NULL,
    email TEXT NOT NULL,
    phone TEXT,
    message TEXT NOT NULL,
    context TEXT,
    received_at BIGINT NOT NULL
);

CREATE TABLE password_resets (
    token_hash TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL,
    used_at BIGINT
);
CREATE INDEX password_resets_by_account ON password_resets (account_id);

CREATE TABLE rate_limits (
    bucket TEXT PRIMARY KEY,
    window_start BIGINT NOT NULL,
    hits INTEGER NOT NULL
);

CREATE TABLE outbox (
    id TEXT PRIMARY KEY,
    recipient TEXT NOT NULL,
    reply_to TEXT,
    subject TEXT NOT NULL,
    body_text TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    claim_id TEXT,
    claimed_at BIGINT,
    sent_at BIGINT,
    attempts INTEGER NOT NULL,
    last_error TEXT
);
CREATE INDEX outbox_pending ON outbox (sent_at, created_at);
