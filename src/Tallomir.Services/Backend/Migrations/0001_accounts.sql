-- Accounts and what hangs off them. Times are Unix milliseconds of the services' clock.
CREATE TABLE backend_accounts (
    id TEXT PRIMARY KEY,
    created_at BIGINT NOT NULL,
    display_name TEXT NULL,
    display_name_key TEXT NULL UNIQUE,
    username TEXT NULL,
    username_key TEXT NULL UNIQUE,
    email TEXT NULL,
    email_key TEXT NULL UNIQUE,
    password_hash TEXT NULL,
    device_id TEXT NULL UNIQUE,
    device_name TEXT NULL,
    device_secret_hash TEXT NULL,
    social_id TEXT NULL UNIQUE,
    social_name TEXT NULL,
    avatar_url TEXT NULL,
    country_code TEXT NULL,
    banned_until BIGINT NULL,
    ban_reason TEXT NULL,
    last_login_at BIGINT NULL
);

-- Tickets are kept only as their SHA-256.
CREATE TABLE backend_sessions (
    ticket_hash TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES backend_accounts (id),
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL
);
CREATE INDEX ix_backend_sessions_player ON backend_sessions (player_id);

CREATE TABLE backend_recovery_tokens (
    token_hash TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES backend_accounts (id),
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL,
    used_at BIGINT NULL
);

CREATE TABLE backend_user_data (
    player_id TEXT NOT NULL REFERENCES backend_accounts (id),
    data_key TEXT NOT NULL,
    data_value TEXT NOT NULL,
    is_public INTEGER NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, data_key)
);

CREATE TABLE backend_statistics (
    player_id TEXT NOT NULL REFERENCES backend_accounts (id),
    name TEXT NOT NULL,
    value BIGINT NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, name)
);
-- Leaderboards walk this index from either side of a player.
CREATE INDEX ix_backend_statistics_board ON backend_statistics (name, value, player_id);

CREATE TABLE backend_friends (
    player_id TEXT NOT NULL REFERENCES backend_accounts (id),
    friend_id TEXT NOT NULL REFERENCES backend_accounts (id),
    created_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, friend_id)
);

CREATE TABLE backend_balances (
    player_id TEXT NOT NULL REFERENCES backend_accounts (id),
    currency TEXT NOT NULL,
    balance BIGINT NOT NULL,
    PRIMARY KEY (player_id, currency)
);

-- Grants that are due once: a match pot per room, the connect reward per account.
CREATE TABLE backend_grant_claims (
    player_id TEXT NOT NULL REFERENCES backend_accounts (id),
    kind TEXT NOT NULL,
    reference TEXT NOT NULL,
    claimed_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, kind, reference)
);

-- Grants that are due a few times per window (daily gift, rewarded video, share reward).
CREATE TABLE backend_reward_windows (
    player_id TEXT NOT NULL REFERENCES backend_accounts (id),
    kind TEXT NOT NULL,
    window_start BIGINT NOT NULL,
    claims INTEGER NOT NULL,
    PRIMARY KEY (player_id, kind)
);
